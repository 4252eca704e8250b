namespace Contrail.Framework;

/// <summary>A tick whose re-simulation after a rollback gave another checksum than its first simulation.</summary>
public sealed record SyncTestMismatch(int Tick, ulong Expected, ulong Actual, FieldDifference? Difference)
{
    /// <summary>The name of the first differing field, when the Frame names one.</summary>
    public string? FirstDifference => Difference?.Field;

    public override string ToString() =>
        $"Tick {Tick} simulated again gives checksum {Actual:X16} instead of {Expected:X16}"
        + (Difference != null ? $"; first difference in {Difference}." : ".");
}
