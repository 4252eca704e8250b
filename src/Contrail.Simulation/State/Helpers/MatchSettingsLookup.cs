using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// The match-wide lookup with its cache in the Frame: the reference in the global record is used when it
/// resolves; otherwise the record is found by key and its id (0 when none) written back, so every client writes
/// the same id at the same tick.
/// </summary>
internal static class MatchSettingsLookup
{
    public static T Find<T>(Frame f, ref int cachedId, string key) where T : AssetObject
    {
        var cached = f.Assets.Get<T>(cachedId);
        if (cached != null)
        {
            return cached;
        }
        var found = f.Assets.FindByKey<T>(key);
        cachedId = found?.Id ?? 0;
        return found ?? throw new InvalidOperationException($"the asset database holds no {typeof(T).Name} with the key '{key}'");
    }
}
