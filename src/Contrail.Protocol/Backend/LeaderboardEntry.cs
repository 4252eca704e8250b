namespace Contrail.Protocol;

/// <summary>One place of a leaderboard read; <c>Position</c> counts from 0.</summary>
public sealed record LeaderboardEntry(int Position, string DisplayName, int StatValue);
