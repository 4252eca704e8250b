namespace Contrail.Framework;

/// <summary>
/// A verified Frame of a running match that the transport hands the runner to restore: the authority's snapshot
/// of <see cref="Tick"/> for a client that rejoins, or that has diverged from the authority (<see cref="Resync"/>).
/// </summary>
public sealed record MatchSnapshot(int Tick, byte[] Snapshot, bool Resync);
