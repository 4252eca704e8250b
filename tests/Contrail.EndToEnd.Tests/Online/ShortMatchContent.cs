using System.Text.Json.Nodes;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.EndToEnd.Tests;

/// <summary>The game's own content with a shorter match clock, so a whole match fits in a test.</summary>
public static class ShortMatchContent
{
    /// <summary>The content with the given match time and, when given, another tutorial time.</summary>
    public static AssetDatabase Load(int gameTimeSeconds, int? tutorialSeconds = null) => ContentLoader.Load(path =>
    {
        using var stream = typeof(GameContent).Assembly.GetManifestResourceStream(path)
            ?? throw new InvalidDataException("missing from the build's embedded content: " + path);
        var text = new StreamReader(stream).ReadToEnd();
        if (!path.EndsWith("/gameSpec.json", StringComparison.Ordinal))
        {
            return text;
        }
        var spec = JsonNode.Parse(text)!.AsObject();
        spec["GameTime"] = gameTimeSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (tutorialSeconds is { } tutorial)
        {
            spec["TutorialTime"] = tutorial.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return spec.ToJsonString();
    });
}
