using System.Text.Json.Serialization;

namespace Contrail.Protocol;

/// <summary>
/// Body of the 409 answer to a "SaveTrophies" whose total is not the server's: the error, a sentence for people
/// and the total the server holds, which the game shows instead.
/// </summary>
public sealed record TrophiesConflictResult(string Error, string Message,
    [property: JsonPropertyName(BackendNames.TROPHIES_KEY)] int Trophies);
