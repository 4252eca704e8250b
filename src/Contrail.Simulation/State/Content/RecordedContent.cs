using System.Buffers.Binary;
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// Which content a recording was played with: the match length and the content hash, written as replay tags, so
/// that a recording of a short match replays with the same content, and one made with other content is named as such.
/// </summary>
public static class RecordedContent
{
    /// <summary>Match length in seconds, int32 little-endian; 0 for the content's own.</summary>
    public const string MATCH_SECONDS_TAG = "matchSeconds";

    /// <summary>The <see cref="ContentHash"/> of the content the match was played with.</summary>
    public const string CONTENT_HASH_TAG = "contentHash";

    public static void Write(ReplayRecorder recorder, int matchSeconds, AssetDatabase content)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        Span<byte> seconds = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(seconds, matchSeconds);
        recorder.WriteTag(MATCH_SECONDS_TAG, seconds);
        recorder.WriteTag(CONTENT_HASH_TAG, ContentHash.Of(content));
    }

    /// <summary>
    /// The content to play <paramref name="replay"/> with: this build's, with the recorded match length. Null, with
    /// the reason, when the recorded length is not usable or the recorded hash is not this build's.
    /// </summary>
    public static AssetDatabase? Load(Replay replay, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(replay);
        problem = null;
        var seconds = 0;
        if (replay.Tags.TryGetValue(MATCH_SECONDS_TAG, out var value))
        {
            seconds = value.Length == 4 ? BinaryPrimitives.ReadInt32LittleEndian(value) : -1;
            if (seconds is < 0 or > 3600)
            {
                problem = "the recorded match length is not usable";
                return null;
            }
        }
        var content = GameContent.ForMatchSeconds(seconds);
        if (replay.Tags.TryGetValue(CONTENT_HASH_TAG, out var hash) && !hash.AsSpan().SequenceEqual(ContentHash.Of(content)))
        {
            problem = $"the recording was played with other content (hash {ContentHash.Describe(hash)}) than this build's "
                + $"({ContentHash.Describe(ContentHash.Of(content))})";
            return null;
        }
        return content;
    }
}
