namespace Contrail.Framework;

/// <summary>A tick whose re-simulation after a rollback gave another checksum than its first simulation.</summary>
public sealed record SyncTestMismatch(int Tick, ulong Expected, ulong Actual, string? FirstDifference)
{
    public override string ToString() =>
        $"Tick {Tick} simulated again gives checksum {Actual:X16} instead of {Expected:X16}"
        + (FirstDifference != null ? $"; first difference in {FirstDifference}." : ".");
}
