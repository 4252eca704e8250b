using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// Looks at runtime configuration bytes before the rules are built from them: they come from a client (the
/// master), and the relay hands them to the server's referee and every other client unchanged.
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
