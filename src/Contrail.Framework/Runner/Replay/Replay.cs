/*
 * Holds a recorded match in memory, either read whole from a stream or grown tick by tick while a
 * match runs. Read checks the header and then each record until the end record, while Live starts
 * an empty recording that AppendTick extends. Both paths keep a tick as the same packed bytes,
 * which GetTick unpacks into a TickInputs on request. Ticks are contiguous from StartTick + 1, so
 * a tick's place in the list gives its number and the number itself is not stored.
 */
using System.Text;

namespace Contrail.Framework;

/// <summary>
/// A recorded match read back: how it started, the confirmed inputs of every tick and the checksums. A live one
/// (<see cref="Live"/>) grows by <see cref="AppendTick"/> as the confirmed ticks of a running match arrive.
/// </summary>
public sealed class Replay
{
    /// <summary>
    /// One packed record per tick: for each player flags, input length, input bytes, data length
    /// and data. Entry i belongs to tick StartTick + 1 + i.
    /// </summary>
    private readonly List<byte[]> mTicks;

    /// <summary>
    /// Keeps the arrays and collections it is given without copying them, so a caller of Live must
    /// not change the configuration or snapshot afterwards.
    /// </summary>
    private Replay(int playerCount, int startTick, byte[] config, byte[]? snapshot, bool crossPlatform,
        List<byte[]> ticks, List<(int Tick, ulong Checksum)> checksums, Dictionary<string, byte[]> tags)
    {
        Tags = tags;
        PlayerCount = playerCount;
        StartTick = startTick;
        RuntimeConfig = config;
        Snapshot = snapshot;
        CrossPlatformChecksums = crossPlatform;
        mTicks = ticks;
        Checksums = checksums;
    }

    public int PlayerCount { get; }

    /// <summary>Tick of the Frame the recording starts from (0 for a fresh match).</summary>
    public int StartTick { get; }

    public byte[] RuntimeConfig { get; }

    /// <summary>
    /// Null when there is none; Read turns an empty snapshot block into null.
    /// </summary>
    public byte[]? Snapshot { get; }

    public bool CrossPlatformChecksums { get; }

    /// <summary>The ticks recorded (so far, for a live recording).</summary>
    public int TickCount => mTicks.Count;

    /// <summary>What the recorder wrote beside the ticks, by name (see <see cref="ReplayFormat"/>).</summary>
    public IReadOnlyDictionary<string, byte[]> Tags { get; }

    /// <summary>Recorded checksums in tick order.</summary>
    public IReadOnlyList<(int Tick, ulong Checksum)> Checksums { get; }

    /// <summary>True for a recording that grows as a running match is watched.</summary>
    public bool IsLive { get; private init; }

    /// <summary>
    /// A recording of a running match that starts now, from <paramref name="snapshot"/> of tick
    /// <paramref name="startTick"/> (null and 0 for a fresh match); its ticks are appended as they are confirmed.
    /// </summary>
    public static Replay Live(int playerCount, int startTick, byte[] runtimeConfig, byte[]? snapshot, bool crossPlatformChecksums)
    {
        ArgumentNullException.ThrowIfNull(runtimeConfig);
        if (playerCount < 1 || playerCount > MatchStartInfo.MAX_PLAYERS)
        {
            throw new ArgumentOutOfRangeException(nameof(playerCount), playerCount, $"A match has 1 to {MatchStartInfo.MAX_PLAYERS} players.");
        }
        // A snapshot at tick 0 is allowed; only a later start requires one, because the state at
        // that tick could not be rebuilt otherwise.
        if (startTick < 0 || (startTick > 0 && snapshot is null))
        {
            throw new ArgumentOutOfRangeException(nameof(startTick), startTick, "A recording after tick 0 starts from a snapshot.");
        }
        return new Replay(playerCount, startTick, runtimeConfig, snapshot, crossPlatformChecksums, [], [], new Dictionary<string, byte[]>(StringComparer.Ordinal)) { IsLive = true };
    }

    /// <summary>Adds the next confirmed tick to a live recording; a tick out of sequence is refused.</summary>
    public void AppendTick(TickInputs inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        if (!IsLive)
        {
            throw new InvalidOperationException("Only a live recording grows.");
        }
        // A recording from tick 600 that holds 3 ticks expects 604 next; a gap or duplicate would
        // shift the number of each later tick.
        var expected = StartTick + 1 + mTicks.Count;
        if (inputs.Tick != expected || inputs.PlayerCount != PlayerCount)
        {
            throw new ArgumentException($"Tick {inputs.Tick} does not follow the recording (expected {expected}).", nameof(inputs));
        }
        // Kept as a file holds it, which is how the read ticks are kept too.
        using var record = new MemoryStream(PlayerCount * (2 + TickInputs.INPUT_SIZE + 4));
        // Disposing the writer first flushes it into the record; leaveOpen keeps the stream usable
        // for ToArray.
        using (var writer = new BinaryWriter(record, Encoding.UTF8, leaveOpen: true))
        {
            ReplayRecorder.WritePlayers(writer, inputs, PlayerCount);
        }
        mTicks.Add(record.ToArray());
    }

    /// <summary>Fills <paramref name="inputs"/> with the confirmed inputs of tick StartTick + 1 + <paramref name="index"/>.</summary>
    public void GetTick(int index, TickInputs inputs)
    {
        // An index outside 0 to TickCount - 1 throws here, before the inputs are touched.
        var record = mTicks[index];
        // Cleared first because the loop sets player data only for players who have some in this
        // tick.
        inputs.Clear();
        inputs.Tick = StartTick + 1 + index;
        inputs.IsVerified = true;
        // Walks the record player by player: 2 input bytes and no data take 2 + 2 + 4 = 8 bytes,
        // so the next player starts at offset 8.
        var at = 0;
        for (var p = 0; p < PlayerCount; p++)
        {
            var flags = (InputFlags)record[at];
            var length = record[at + 1];
            inputs.SetInput(p, record.AsSpan(at + 2, length), flags);
            at += 2 + length;
            var dataLength = BitConverter.ToInt32(record, at);
            at += 4;
            // A length of -1 means no data, while 0 is data that is present but empty and is still
            // set. The copy keeps the caller's array apart from the recording.
            if (dataLength >= 0)
            {
                inputs.SetPlayerData(p, record.AsSpan(at, dataLength).ToArray());
                at += dataLength;
            }
        }
    }

    /// <summary>Reads a whole replay; a damaged or truncated stream gives a <see cref="ReplayFormatException"/>.</summary>
    public static Replay Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // The caller's stream stays open and remains the caller's to dispose.
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        try
        {
            // Running out of bytes in any later field or block ends as an EndOfStreamException,
            // which becomes the format error below; other I/O errors pass through unchanged.
            return ReadBody(reader);
        }
        catch (EndOfStreamException e)
        {
            throw new ReplayFormatException("The replay file is truncated: it ends before its end record.", e);
        }
    }

    private static Replay ReadBody(BinaryReader reader)
    {
        Span<byte> magic = stackalloc byte[4];
        // A stream shorter than four bytes is reported as wrong magic, not as truncated.
        if (reader.Read(magic) != 4 || !magic.SequenceEqual(ReplayFormat.Magic))
        {
            throw new ReplayFormatException("Not a replay file (wrong magic).");
        }
        var version = reader.ReadUInt16();
        if (version is < ReplayFormat.OLDEST_VERSION or > ReplayFormat.VERSION)
        {
            throw new ReplayFormatException(
                $"Replay version {version} is not supported (this game reads versions {ReplayFormat.OLDEST_VERSION} to {ReplayFormat.VERSION}).");
        }
        var flags = reader.ReadUInt16();
        var players = reader.ReadInt32();
        Require(players >= 1 && players <= MatchStartInfo.MAX_PLAYERS, $"Player count {players} is out of range.");
        var startTick = reader.ReadInt32();
        Require(startTick >= 0, $"Start tick {startTick} is negative.");
        var config = ReadBlock(reader, ReplayFormat.MAX_CONFIG_SIZE, "runtime configuration");
        var snapshot = ReadBlock(reader, ReplayFormat.MAX_SNAPSHOT_SIZE, "snapshot");
        // An empty snapshot block stands for none, which is valid only for a start at tick 0.
        Require(snapshot.Length > 0 || startTick == 0, "A replay that does not start at tick 0 needs a snapshot.");

        var ticks = new List<byte[]>();
        var checksums = new List<(int, ulong)>();
        // Scratch space shared by all tick records; ReadTick clears it and returns a copy.
        var buffer = new List<byte>(64);
        var tags = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // Only the end record or an exception leaves this loop, so a file that just stops is never
        // accepted.
        while (true)
        {
            var kind = reader.ReadByte();
            switch (kind)
            {
                case ReplayFormat.RECORD_TICK:
                    var tick = reader.ReadInt32();
                    // From start tick 0 with two ticks read, only 3 is accepted; GetTick derives
                    // tick numbers from this unbroken order.
                    Require(tick == startTick + 1 + ticks.Count, $"Tick record {tick} is out of sequence (expected {startTick + 1 + ticks.Count}).");
                    ticks.Add(ReadTick(reader, players, tick, buffer));
                    break;
                case ReplayFormat.RECORD_CHECKSUM:
                    var checkedTick = reader.ReadInt32();
                    // With start tick 600 and 5 ticks read so far, a checksum may name 601 to 605;
                    // it can't come ahead of its tick.
                    Require(checkedTick > startTick && checkedTick <= startTick + ticks.Count,
                        $"Checksum of tick {checkedTick} does not follow a recorded tick.");
                    // Strictly rising, so a tick has at most one checksum and the list needs no
                    // sorting.
                    Require(checksums.Count == 0 || checksums[^1].Item1 < checkedTick, $"Checksum of tick {checkedTick} is out of order.");
                    checksums.Add((checkedTick, reader.ReadUInt64()));
                    break;
                case ReplayFormat.RECORD_TAG:
                    var nameLength = reader.ReadByte();
                    Require(nameLength is >= 1 and <= ReplayFormat.MAX_TAG_NAME_BYTES, $"A tag name of {nameLength} bytes is out of range.");
                    string name;
                    try
                    {
                        // The strict decoder throws on invalid bytes; the default one would
                        // replace them, and different damaged names could become the same tag.
                        name = new UTF8Encoding(false, true).GetString(ReadExactly(reader, nameLength));
                    }
                    catch (DecoderFallbackException e)
                    {
                        throw new ReplayFormatException("A tag name is not UTF-8.", e);
                    }
                    var value = ReadBlock(reader, ReplayFormat.MAX_TAG_VALUE_SIZE, "tag value");
                    // Names compare ordinally, so two that differ only in case are separate tags.
                    Require(tags.TryAdd(name, value), $"The tag '{name}' appears twice.");
                    break;
                case ReplayFormat.RECORD_END:
                    var count = reader.ReadInt32();
                    // A second check on completeness, besides the sequence check: the writer's
                    // count must match what was read.
                    Require(count == ticks.Count, $"The end record counts {count} ticks but the file holds {ticks.Count}.");
                    // IsLive stays false, so AppendTick refuses to extend a replay that was read.
                    // Of the header flags only the checksum bit is looked at.
                    return new Replay(players, startTick, config, snapshot.Length > 0 ? snapshot : null,
                        (flags & ReplayFormat.FLAG_CROSS_PLATFORM_CHECKSUMS) != 0, ticks, checksums, tags);
                default:
                    throw new ReplayFormatException($"Unknown record kind {kind} after {ticks.Count} ticks.");
            }
        }
    }

    /// <summary>
    /// Checks one tick's fields and repacks them in the layout GetTick walks. GetTick does no range
    /// checks of its own, so a change to the layout must be made in both, and in what AppendTick
    /// stores.
    /// </summary>
    private static byte[] ReadTick(BinaryReader reader, int players, int tick, List<byte> buffer)
    {
        buffer.Clear();
        for (var p = 0; p < players; p++)
        {
            var flags = reader.ReadByte();
            // Only the three lowest flag bits may be set.
            Require(flags <= 7, $"Tick {tick}, player {p}: input flags {flags} are not valid.");
            var length = reader.ReadByte();
            Require(length <= TickInputs.INPUT_SIZE, $"Tick {tick}, player {p}: input of {length} bytes is too long.");
            buffer.Add(flags);
            buffer.Add(length);
            buffer.AddRange(ReadExactly(reader, length));
            var dataLength = reader.ReadInt32();
            Require(dataLength >= -1 && dataLength <= MatchTransportBase.MAX_PLAYER_DATA_SIZE,
                $"Tick {tick}, player {p}: player data length {dataLength} is out of range.");
            // The length is kept even when no bytes follow, so that GetTick can tell -1 from 0. It
            // reads the value with BitConverter too, and both sides must agree on byte order.
            buffer.AddRange(BitConverter.GetBytes(dataLength));
            if (dataLength > 0)
            {
                buffer.AddRange(ReadExactly(reader, dataLength));
            }
        }
        return buffer.ToArray();
    }

    private static byte[] ReadBlock(BinaryReader reader, int max, string what)
    {
        var length = reader.ReadInt32();
        // Checked before reading, so a damaged length can't ask for a huge array.
        Require(length >= 0 && length <= max, $"The {what} length {length} is out of range.");
        return ReadExactly(reader, length);
    }

    private static byte[] ReadExactly(BinaryReader reader, int length)
    {
        var bytes = reader.ReadBytes(length);
        // ReadBytes returns a shorter array at the end of the stream instead of throwing; without
        // this check a cut block would pass as complete.
        if (bytes.Length != length)
        {
            throw new EndOfStreamException();
        }
        return bytes;
    }

    /// <summary>
    /// Gives failed checks the same exception type that Read uses for truncation, so callers handle
    /// one type for both.
    /// </summary>
    private static void Require(bool condition, string message)
    {
        if (!condition)
        {
            throw new ReplayFormatException(message);
        }
    }
}
