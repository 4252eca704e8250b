using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>The runner's configuration of a running match, as the Frame sees it.</summary>
public sealed class MatchSessionConfig
{
    /// <summary>Players of the match (humans and bot slots that send input), 0 … 20.</summary>
    public int PlayerCount { get; init; } = 6;

    /// <summary>Ticks per second; the runner's rate unless a test asks for another.</summary>
    public int TickRate { get; init; } = RunnerSettings.TICK_RATE;

    /// <summary>Checksums are taken over the serialized form rather than the raw blocks.</summary>
    public bool CrossPlatformChecksums { get; init; }
}
