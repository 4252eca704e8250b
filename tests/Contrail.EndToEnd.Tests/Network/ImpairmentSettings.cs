namespace Contrail.EndToEnd.Tests;

/// <summary>How <see cref="ImpairmentProxy"/> treats every packet, in each direction.</summary>
public sealed record ImpairmentSettings
{
    public double DelayMs { get; init; }

    /// <summary>Each packet's delay is <see cref="DelayMs"/> plus a uniform draw in ±this.</summary>
    public double JitterMs { get; init; }

    public double LossRate { get; init; }

    public double DuplicateRate { get; init; }

    /// <summary>Share of packets held back an extra <see cref="ReorderDelayMs"/>, so later ones overtake them.</summary>
    public double ReorderRate { get; init; }

    public double ReorderDelayMs { get; init; } = 30;

    /// <summary>Every this many milliseconds the link goes dark for <see cref="BlackoutMs"/>; 0 for never.</summary>
    public double BlackoutEveryMs { get; init; }

    public double BlackoutMs { get; init; }
}
