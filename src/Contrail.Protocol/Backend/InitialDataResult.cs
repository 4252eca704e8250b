using System.Text.Json.Serialization;

namespace Contrail.Protocol;

/// <summary>Result of "GetInitialData": program status from the server and the player's own data.</summary>
public sealed record InitialDataResult(
    [property: JsonPropertyName(BackendNames.VERSION_KEY)] decimal Version,
    [property: JsonPropertyName(BackendNames.MAINTENANCE_KEY)] bool Maintenance,
    [property: JsonPropertyName(BackendNames.URL_KEY)] string Url,
    [property: JsonPropertyName(BackendNames.TROPHIES_KEY)] int Trophies,
    [property: JsonPropertyName(BackendNames.NAME_KEY)] string Name,
    [property: JsonPropertyName(BackendNames.LEADERBOARD_KEY)] InitialDataLeaderboard Lb,
    [property: JsonPropertyName(BackendNames.TIMES_KEY)] IReadOnlyList<int> Times);
