/*
 * Reads and writes fixed-point numbers, vectors and shapes as JSON for the content loader's
 * serializer options. Numbers and vector components are read through ReadFP, which hands the
 * literal text to the fixed-point parser so that no binary floating point takes part. The shape
 * converter delegates its nested values to the serializer with the same options, so the other two
 * converters must be registered beside it.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// Content-file forms of the fixed-point types: an FP is a decimal string ("12.5") parsed with integer
/// arithmetic, an FPVector2 an array of two such strings, a shape an object with its type and size.
/// </summary>
internal static class FPJsonConverters
{
    /// <summary>
    /// Expects the reader to stand on the value's token already and does not advance it.
    /// </summary>
    public static FP ReadFP(ref Utf8JsonReader reader)
    {
        // A number token's raw characters are taken as written, so 12.5 without quotes gives the
        // same text as "12.5".
        var text = reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString()!,
            // Whole numbers written without quotes are accepted too; their text is parsed the same way.
            JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
            _ => throw new JsonException("a fixed-point number is written as a decimal string"),
        };
        return FP.TryParse(text, out var value) ? value : throw new JsonException($"'{text}' is not a fixed-point number");
    }

    public sealed class FPConverter : JsonConverter<FP>
    {
        public override FP Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadFP(ref reader);

        public override void Write(Utf8JsonWriter writer, FP value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
    }

    public sealed class FPVector2Converter : JsonConverter<FPVector2>
    {
        public override FPVector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException("a vector is written as [\"x\", \"y\"]");
            }
            // Each step moves one token on. For ["1"] the second ReadFP meets the closing bracket
            // and throws.
            reader.Read();
            var x = ReadFP(ref reader);
            reader.Read();
            var y = ReadFP(ref reader);
            reader.Read();
            // With ["1", "2", "3"] this token is the third string and is refused. On success the
            // reader rests on the closing bracket, where the serializer expects a converter to
            // stop.
            if (reader.TokenType != JsonTokenType.EndArray)
            {
                throw new JsonException("a vector has exactly two components");
            }
            return new FPVector2(x, y);
        }

        public override void Write(Utf8JsonWriter writer, FPVector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteStringValue(value.X.ToString());
            writer.WriteStringValue(value.Y.ToString());
            writer.WriteEndArray();
        }
    }

    /// <summary>{"Type": "Circle", "Radius": "1.5"} or {"Type": "Box", "Extents": ["1", "0.5"]}.</summary>
    public sealed class Shape2DConverter : JsonConverter<Shape2D>
    {
        public override Shape2D Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Consumes the whole object at once, so Type may come before or after the size.
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            // A missing property throws KeyNotFoundException, one of the kinds the loader wraps
            // with the file name.
            var type = root.GetProperty("Type").GetString();
            // Names are case-sensitive, and just the size that belongs to the type is read. Other
            // properties are ignored, because the serializer's check for unknown members does not
            // reach an object read by hand.
            return type switch
            {
                "Circle" => Shape2D.Circle(root.GetProperty("Radius").Deserialize<FP>(options)),
                "Box" => Shape2D.Box(root.GetProperty("Extents").Deserialize<FPVector2>(options)),
                _ => throw new JsonException($"unknown shape type '{type}'"),
            };
        }

        public override void Write(Utf8JsonWriter writer, Shape2D value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteString("Type", value.Type.ToString());
            // Everything that is not a Box is written with a Radius, so a new shape type needs a
            // branch here and an arm in Read.
            if (value.Type == Shape2DType.Box)
            {
                writer.WritePropertyName("Extents");
                // Passing the options on makes the vector converter write the extents as an array
                // of two strings, the form Read expects.
                JsonSerializer.Serialize(writer, value.BoxExtents, options);
            }
            else
            {
                writer.WriteString("Radius", value.CircleRadius.ToString());
            }
            writer.WriteEndObject();
        }
    }
}
