using Contrail.Simulation;

namespace Contrail.Server;

/// <summary>
/// A match the referee saw to its end: the set-up, the end tick and time, the winner (NotSet for a draw), every
/// plane's result by player index, which seats left before the end, and the compressed recording.
/// </summary>
public sealed record FinishedMatch(RefereeSetup Setup, int EndTick, long EndedAt, Team Winner, IReadOnlyList<PlaneResult> Planes,
    IReadOnlyList<bool> LeftEarly, byte[] Recording);
