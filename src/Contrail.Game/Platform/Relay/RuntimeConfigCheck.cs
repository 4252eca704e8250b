using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// Looks at the runtime configuration bytes the relay hands out before the rules are built from them: they come
/// from another client (the master) and reach this one unchanged.
/// </summary>
public static class RuntimeConfigCheck
{
    /// <summary>Null when the rules can start from <paramref name="bytes"/> with <paramref name="assets"/>, else what is wrong.</summary>
    public static string? Problem(byte[] bytes, AssetDatabase assets)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(assets);
        RuntimeConfig config;
        try
        {
            config = RuntimeConfig.FromByteArray(bytes);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or InvalidOperationException or ArgumentException)
        {
            return "unreadable (" + e.Message + ")";
        }
        if (!string.IsNullOrEmpty(config.SimulationConfig) && assets.FindByKey<SimulationConfig>(config.SimulationConfig) is null)
        {
            return $"no simulation configuration with the key '{config.SimulationConfig}'";
        }
        return null;
    }
}
