using System.Text.Json.Serialization;

namespace Contrail.Protocol;

/// <summary>The "lb" object of the initial data: the top places of the trophy statistic, best first.</summary>
public sealed record InitialDataLeaderboard(
    [property: JsonPropertyName(BackendNames.LEADERBOARD_LIST_KEY)] IReadOnlyList<InitialDataLeaderboardEntry> Leaderboard);
