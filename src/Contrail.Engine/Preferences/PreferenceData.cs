/*
 * Shapes the JSON document that Preferences reads and writes, with one section per value type; a
 * section is null when the document omits it, and the serializer code is generated at compile
 * time.
 */
using System.Text.Json.Serialization;

namespace Contrail.Engine;

/// <summary>The preference file's shape.</summary>
internal sealed class PreferenceData
{
    [JsonPropertyName("ints")]
    public Dictionary<string, int>? Ints { get; set; }

    [JsonPropertyName("floats")]
    public Dictionary<string, float>? Floats { get; set; }

    [JsonPropertyName("strings")]
    public Dictionary<string, string>? Strings { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(PreferenceData))]
internal sealed partial class PreferenceJson : JsonSerializerContext;
