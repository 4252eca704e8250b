using System.Buffers.Binary;
using System.Text;
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// Who flew which plane of a recorded match, written as replay tags, so a recording watched on its own names
/// its pilots: the names by player index and the computer pilots' name numbers (their index into the game's list
/// of bot names) where a name was not known to the recorder.
/// </summary>
public static class RecordedNames
{
    /// <summary>UTF-8 text, one line per player index in order; an empty line where the name is not known.</summary>
    public const string NAMES_TAG = "names";

    /// <summary>Per player index an int32 little-endian: the bot name's number, −1 for none.</summary>
    public const string BOT_NAMES_TAG = "botNames";

    /// <summary>The player index the recording game flew, int32 little-endian; absent for the server's recordings.</summary>
    public const string PLAYER_TAG = "player";

    /// <summary>The longest name kept, in characters; longer ones are cut.</summary>
    public const int MAX_NAME_LENGTH = 32;

    /// <summary>Writes the names (and, when given, the bot name numbers and the recording player's index).</summary>
    public static void Write(ReplayRecorder recorder, IReadOnlyList<string?> names, IReadOnlyList<int>? botNames = null, int? player = null)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        ArgumentNullException.ThrowIfNull(names);
        var lines = names.Select(n => Clean(n ?? ""));
        recorder.WriteTag(NAMES_TAG, Encoding.UTF8.GetBytes(string.Join('\n', lines)));
        if (botNames is not null)
        {
            var bytes = new byte[botNames.Count * 4];
            for (var i = 0; i < botNames.Count; i++)
            {
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), botNames[i]);
            }
            recorder.WriteTag(BOT_NAMES_TAG, bytes);
        }
        if (player is { } index)
        {
            Span<byte> bytes = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(bytes, index);
            recorder.WriteTag(PLAYER_TAG, bytes);
        }
    }

    /// <summary>The recorded names by player index (empty where none was recorded); names that are not text are left out.</summary>
    public static IReadOnlyList<string> Names(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (!replay.Tags.TryGetValue(NAMES_TAG, out var value))
        {
            return [];
        }
        try
        {
            return new UTF8Encoding(false, true).GetString(value).Split('\n').Select(Clean).ToArray();
        }
        catch (DecoderFallbackException)
        {
            return [];
        }
    }

    /// <summary>The recorded bot name numbers by player index (−1 where none); empty without them.</summary>
    public static IReadOnlyList<int> BotNames(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        if (!replay.Tags.TryGetValue(BOT_NAMES_TAG, out var value) || value.Length % 4 != 0)
        {
            return [];
        }
        var numbers = new int[value.Length / 4];
        for (var i = 0; i < numbers.Length; i++)
        {
            numbers[i] = BinaryPrimitives.ReadInt32LittleEndian(value.AsSpan(i * 4));
        }
        return numbers;
    }

    /// <summary>The recording player's index, or null (a server's recording, or none recorded).</summary>
    public static int? Player(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        return replay.Tags.TryGetValue(PLAYER_TAG, out var value) && value.Length == 4 && BinaryPrimitives.ReadInt32LittleEndian(value) is >= 0 and var index
            ? index
            : null;
    }

    // A name shows on one line: control characters go, and a name too long for the HUD is cut.
    private static string Clean(string name)
    {
        var kept = new string(name.Where(c => !char.IsControl(c)).ToArray());
        return kept.Length > MAX_NAME_LENGTH ? kept[..MAX_NAME_LENGTH] : kept;
    }
}
