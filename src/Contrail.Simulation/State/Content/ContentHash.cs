using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// A SHA-256 of content as loaded: every asset in id order, its type and every public value, fixed-point numbers
/// by their raw bits. Two machines that would simulate a match differently from their content (another match
/// length, another tuning, another map) get different hashes; the formatting of the files does not count.
/// </summary>
public static class ContentHash
{
    public const int SIZE = 32;

    private static readonly ConditionalWeakTable<AssetDatabase, byte[]> mKnown = [];

    private static readonly JsonSerializerOptions mOptions = new()
    {
        IncludeFields = true,
        Converters = { new RawFPConverter(), new RawFPVector2Converter(), new RawShapeConverter() },
    };

    /// <summary>The hash of <paramref name="assets"/> (computed once per database; treat the array as read-only).</summary>
    public static byte[] Of(AssetDatabase assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        return mKnown.GetValue(assets, Compute);
    }

    /// <summary>The first bytes of a hash in hexadecimal, short enough for a log line or a message to a player.</summary>
    public static string Describe(ReadOnlySpan<byte> hash) => Convert.ToHexString(hash.Length > 6 ? hash[..6] : hash).ToLowerInvariant();

    private static byte[] Compute(AssetDatabase assets)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var asset in assets.All)
        {
            var type = asset.GetType();
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(type.FullName ?? type.Name));
            sha.AppendData(JsonSerializer.SerializeToUtf8Bytes(asset, type, mOptions));
        }
        return sha.GetHashAndReset();
    }

    private sealed class RawFPConverter : JsonConverter<FP>
    {
        public override FP Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("the content hash only writes");

        public override void Write(Utf8JsonWriter writer, FP value, JsonSerializerOptions options) => writer.WriteNumberValue(value.RawValue);
    }

    private sealed class RawFPVector2Converter : JsonConverter<FPVector2>
    {
        public override FPVector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("the content hash only writes");

        public override void Write(Utf8JsonWriter writer, FPVector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X.RawValue);
            writer.WriteNumberValue(value.Y.RawValue);
            writer.WriteEndArray();
        }
    }

    private sealed class RawShapeConverter : JsonConverter<Shape2D>
    {
        public override Shape2D Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("the content hash only writes");

        public override void Write(Utf8JsonWriter writer, Shape2D value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue((int)value.Type);
            writer.WriteNumberValue(value.BoxExtents.X.RawValue);
            writer.WriteNumberValue(value.BoxExtents.Y.RawValue);
            writer.WriteNumberValue(value.CircleRadius.RawValue);
            writer.WriteEndArray();
        }
    }
}
