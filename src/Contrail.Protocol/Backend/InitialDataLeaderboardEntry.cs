using System.Text.Json.Serialization;

namespace Contrail.Protocol;

/// <summary>One place in the initial data's leaderboard; <c>Position</c> counts from 0.</summary>
public sealed record InitialDataLeaderboardEntry(
    [property: JsonPropertyName("DisplayName")] string DisplayName,
    [property: JsonPropertyName("StatValue")] int StatValue,
    [property: JsonPropertyName("Position")] int Position);
