using System.Text.Json.Serialization;

namespace Contrail.Protocol;

/// <summary>Result of "SaveTrophies": the trophy count now stored.</summary>
public sealed record SaveTrophiesResult([property: JsonPropertyName(BackendNames.TROPHIES_KEY)] int Trophies);
