namespace Contrail.Framework;

/// <summary>Tuning of a <see cref="MatchRunner{TFrame}"/>. The defaults suit online play at 60 ticks per second.</summary>
public sealed class RunnerSettings
{
    /// <summary>Ticks per second of the simulation.</summary>
    public const int TICK_RATE = 60;

    /// <summary>Ticks between polling a local input and the tick that uses it.</summary>
    public int InputDelay { get; init; }

    /// <summary>How many ticks the predicted Frame may run ahead of the verified one.</summary>
    public int MaxPredictionTicks { get; init; } = 30;

    /// <summary>Every how many verified ticks a checksum is computed and sent; 0 turns checksums off.</summary>
    public int ChecksumInterval { get; init; } = 60;

    /// <summary>Checksum the serialized Frame (comparable between builds) instead of its raw memory.</summary>
    public bool CrossPlatformChecksums { get; init; }

    /// <summary>Largest change of the tick length made by time sync, as a fraction (0.05 is 5 %).</summary>
    public double MaxTimeWarp { get; init; } = 0.05;

    /// <summary>How many round-trip deviations are added to the lead as a margin for jitter.</summary>
    public double JitterMarginFactor { get; init; } = 2.0;

    /// <summary>Ticks added to the lead beyond half the round trip and the jitter margin.</summary>
    public double ExtraLeadTicks { get; init; } = 1.0;

    /// <summary>
    /// When the runner is this many ticks behind its time-sync target it simulates the missing ticks at once
    /// rather than warping (a late start or a long stall).
    /// </summary>
    public int CatchUpThresholdTicks { get; init; } = 3;

    /// <summary>Most ticks one update simulates to catch up; the rest follows in the next updates.</summary>
    public int MaxCatchUpTicksPerUpdate { get; init; } = 600;

    /// <summary>Most clock ticks one <see cref="MatchRunner{TFrame}.Update"/> advances; the rest waits for the next.</summary>
    public int MaxTicksPerUpdate { get; init; } = 30;

    /// <summary>Ticks of confirmed input the runner can hold ahead of the verified Frame (a power of two).</summary>
    public int InputBufferTicks { get; init; } = 1024;

    internal void Validate()
    {
        Check(InputDelay >= 0 && InputDelay <= 30, nameof(InputDelay), "0 to 30");
        Check(MaxPredictionTicks >= 1 && MaxPredictionTicks <= 240, nameof(MaxPredictionTicks), "1 to 240");
        Check(ChecksumInterval >= 0, nameof(ChecksumInterval), "0 or more");
        Check(MaxTimeWarp >= 0 && MaxTimeWarp <= 0.5, nameof(MaxTimeWarp), "0 to 0.5");
        Check(JitterMarginFactor >= 0, nameof(JitterMarginFactor), "0 or more");
        Check(CatchUpThresholdTicks >= 1, nameof(CatchUpThresholdTicks), "1 or more");
        Check(MaxTicksPerUpdate >= 1, nameof(MaxTicksPerUpdate), "1 or more");
        Check(MaxCatchUpTicksPerUpdate >= 0, nameof(MaxCatchUpTicksPerUpdate), "0 or more");
        Check(InputBufferTicks >= 64 && (InputBufferTicks & (InputBufferTicks - 1)) == 0
            && InputBufferTicks > 2 * (MaxPredictionTicks + InputDelay), nameof(InputBufferTicks),
            "a power of two of at least 64 and more than twice the prediction window plus input delay");
    }

    private static void Check(bool ok, string name, string range)
    {
        if (!ok)
        {
            throw new ArgumentOutOfRangeException(name, $"{name} must be {range}.");
        }
    }
}
