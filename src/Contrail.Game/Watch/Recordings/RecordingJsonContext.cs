using System.Text.Json.Serialization;

namespace Contrail.Game;

/// <summary>The JSON form of the summaries kept beside local recordings.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(RecordingSummary))]
public sealed partial class RecordingJsonContext : JsonSerializerContext
{
}
