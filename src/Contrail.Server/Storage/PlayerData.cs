namespace Contrail.Server;

/// <summary>A player's display name (empty until set) and the value of one statistic.</summary>
public sealed record PlayerData(string DisplayName, long StatisticValue);
