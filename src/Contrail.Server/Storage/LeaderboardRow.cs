namespace Contrail.Server;

/// <summary>One place of a statistic's ranking as stored.</summary>
public sealed record LeaderboardRow(string DisplayName, long Value);
