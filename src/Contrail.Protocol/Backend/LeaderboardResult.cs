namespace Contrail.Protocol;

/// <summary>Answer to a leaderboard read, best place first.</summary>
public sealed record LeaderboardResult(IReadOnlyList<LeaderboardEntry> Entries);
