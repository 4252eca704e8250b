using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// The match content of a run, with the command line's changes: another match clock, and for demonstrations and
/// the keyboard test the power-ups lined up ahead of the first Blue spawn point from the first second, so the
/// local pilot flies through them (a mine among them) without searching the sky.
/// </summary>
public static class PracticeContent
{
    public const string POWER_UP_SPEC_PATH = "content/specs/powerUpSpec.json";
    public const string GAME_SPEC_PATH = "content/specs/gameSpec.json";

    /// <summary>The row of power-ups: from just ahead of the spawn point, along its height.</summary>
    public static readonly (int MinX, int MaxX, int MinY, int MaxY) LANE = (-90, -40, 37, 40);

    public static AssetDatabase Load(int? matchSeconds, bool powerUpsAhead) => ContentLoader.Load(path =>
    {
        var text = ContentLoader.ReadEmbeddedText(path);
        if (path == GAME_SPEC_PATH && matchSeconds is { } seconds)
        {
            return Edit(text, spec => spec[nameof(GameSpec.GameTime)] = seconds.ToString(CultureInfo.InvariantCulture));
        }
        if (path == POWER_UP_SPEC_PATH && powerUpsAhead)
        {
            return Edit(text, spec =>
            {
                spec[nameof(PowerUpSpec.FirstSpawnTime)] = "0";
                spec[nameof(PowerUpSpec.SpawnRate)] = "0.2";
                spec[nameof(PowerUpSpec.SpawnPointAnchorMIN)] = new JsonArray(Number(LANE.MinX), Number(LANE.MinY));
                spec[nameof(PowerUpSpec.SpawnPointAnchorMAX)] = new JsonArray(Number(LANE.MaxX), Number(LANE.MaxY));
            });
        }
        return text;
    });

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Edit(string json, Action<JsonObject> change)
    {
        var node = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        change(node);
        return node.ToJsonString();
    }
}
