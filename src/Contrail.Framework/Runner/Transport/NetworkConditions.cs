namespace Contrail.Framework;

/// <summary>How a simulated link behaves: one-way delay, jitter, loss, duplication and reordering.</summary>
public sealed class NetworkConditions
{
    /// <summary>Mean one-way delay in seconds.</summary>
    public double LatencySeconds { get; init; } = 0.05;

    /// <summary>Largest random addition to the delay of one packet, in seconds (uniform 0..jitter).</summary>
    public double JitterSeconds { get; init; }

    /// <summary>Probability that an unreliable packet is lost.</summary>
    public double LossRate { get; init; }

    /// <summary>Probability that an unreliable packet arrives twice.</summary>
    public double DuplicationRate { get; init; }

    /// <summary>Probability that an unreliable packet is held back by one more latency, arriving after later ones.</summary>
    public double ReorderRate { get; init; }
}
