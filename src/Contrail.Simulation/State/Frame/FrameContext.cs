/*
 * Checks the settings of a match once, resolves its simulation configuration and numbers its
 * systems. Frame.Initialize then draws the map, seed, time step and enabled systems from here
 * without checking them again. A blank Frame adopts the context of the first Frame it copies that
 * has one.
 */
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// What every Frame of one match shares and never copies: the asset database, the configurations, the ordered
/// system list and the log. Building it gives every system its runtime index (its position in the list).
/// </summary>
public sealed class FrameContext
{
    public FrameContext(
        AssetDatabase assets,
        RuntimeConfig runtimeConfig,
        MatchSessionConfig sessionConfig,
        IReadOnlyList<SystemBase> systems,
        SimulationLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(assets);
        ArgumentNullException.ThrowIfNull(runtimeConfig);
        ArgumentNullException.ThrowIfNull(sessionConfig);
        ArgumentNullException.ThrowIfNull(systems);
        // The global record holds input0 to input19, so 20 players pass and 21 throw.
        if (sessionConfig.PlayerCount is < 0 or > _globals_.MAX_PLAYERS)
        {
            throw new ArgumentOutOfRangeException(nameof(sessionConfig), $"player count {sessionConfig.PlayerCount} is outside 0 … {_globals_.MAX_PLAYERS}");
        }
        // Frame.Initialize divides one by this rate to get DeltaTime.
        if (sessionConfig.TickRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sessionConfig), "tick rate must be positive");
        }
        // System i is enabled by bit i of a 256-bit set, so the last usable index is 255.
        if (systems.Count > BitSet256.BIT_COUNT)
        {
            throw new ArgumentOutOfRangeException(nameof(systems), "at most 256 systems");
        }
        Assets = assets;
        RuntimeConfig = runtimeConfig;
        SessionConfig = sessionConfig;
        Systems = systems;
        Log = log ?? SimulationLog.Console;
        // Without a key the first configuration found serves; a key that matches nothing throws
        // instead of falling back.
        SimulationConfig = string.IsNullOrEmpty(runtimeConfig.SimulationConfig)
            ? assets.FindFirst<SimulationConfig>()
                ?? throw new InvalidOperationException("the asset database holds no simulation configuration")
            : assets.FindByKey<SimulationConfig>(runtimeConfig.SimulationConfig)
                ?? throw new InvalidOperationException($"no simulation configuration with the key '{runtimeConfig.SimulationConfig}'");
        // Runs after every check, so a rejected argument leaves the systems' indexes untouched.
        for (var i = 0; i < systems.Count; i++)
        {
            systems[i].RuntimeIndex = i;
        }
    }

    public AssetDatabase Assets { get; }
    public RuntimeConfig RuntimeConfig { get; }
    public MatchSessionConfig SessionConfig { get; }
    public SimulationConfig SimulationConfig { get; }
    public IReadOnlyList<SystemBase> Systems { get; }
    public SimulationLog Log { get; }
}
