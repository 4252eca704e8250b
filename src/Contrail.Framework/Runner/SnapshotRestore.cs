namespace Contrail.Framework;

/// <summary>
/// What a restored snapshot changed: its tick, the tick the verified Frame stood at before, and, for a diverged
/// client whose own Frame of that tick could be had, the first field in which it differed from the snapshot (own
/// value first), or null when it could not be compared or differed in no field.
/// </summary>
public sealed record SnapshotRestore(int Tick, int VerifiedBefore, bool Resync, bool Compared, FieldDifference? Difference);
