using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>The game's authored content, loaded once and shared: assets are read-only.</summary>
public static class GameContent
{
    public const string MAP_ARENA01 = "Arena01";

    private static readonly Lazy<AssetDatabase> mShared = new(ContentLoader.LoadEmbedded);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Lazy<AssetDatabase>> mByMatchSeconds = new();

    /// <summary>The content of this build, loaded on first use.</summary>
    public static AssetDatabase Shared => mShared.Value;

    /// <summary>
    /// The content of this build with matches of <paramref name="matchSeconds"/> (0: the content's own length),
    /// loaded once per length and shared.
    /// </summary>
    public static AssetDatabase ForMatchSeconds(int matchSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(matchSeconds);
        return matchSeconds == 0
            ? Shared
            : mByMatchSeconds.GetOrAdd(matchSeconds, s => new Lazy<AssetDatabase>(() => ContentLoader.LoadEmbedded(s))).Value;
    }

    /// <summary>The runtime configuration a starting client builds: seed 0, the map whose scene name matches, the default recording flags.</summary>
    public static RuntimeConfig CreateRuntimeConfig(AssetDatabase assets, string sceneName = MAP_ARENA01)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var map = assets.FindFirst<MapAsset>(m => string.Equals(m.SceneName, sceneName, StringComparison.Ordinal));
        return new RuntimeConfig
        {
            Seed = 0,
            Map = map?.Key,
            SimulationConfig = null,
            RecordingFlags = RecordingFlags.Default,
        };
    }
}
