using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// The snapshot: three sections (player data, globals, entities), each a 4-byte little-endian length followed by
/// that many bytes of an independent bit stream. Reading is all or nothing: every section is decoded and checked
/// into scratch storage first, and only a snapshot that passes every check replaces this Frame's state.
/// </summary>
public sealed unsafe partial class Frame
{
    public const int PLAYER_DATA_SECTION_CAPACITY = 10_240;
    public const int GLOBALS_SECTION_CAPACITY = 2_752;
    public const int ENTITIES_SECTION_CAPACITY = 628_624;

    private const int SECTION_LENGTH_SIZE = 4;

    /// <summary>Bytes of the globals section, the same for every Frame.</summary>
    private static readonly int mGlobalsLength = (_globals_.SectionBits + 7) >> 3;

    /// <summary>Bytes of the entity section, the same for every Frame.</summary>
    private static readonly int mEntitiesLength = (int)((_entities_.SectionBits + 7) >> 3);

    /// <summary>The longest snapshot: a full player-data section and the two fixed ones.</summary>
    private static readonly int mMaxSnapshotLength = (3 * SECTION_LENGTH_SIZE) + PLAYER_DATA_SECTION_CAPACITY + mGlobalsLength + mEntitiesLength;

    /// <summary>Bytes <see cref="Serialize(Span{byte})"/> writes for this Frame as it is now.</summary>
    public int SerializedLength => SnapshotLength(WritePlayerData());

    /// <summary>The snapshot of this Frame: player data, globals and entities, each prefixed by its byte length.</summary>
    public byte[] Serialize()
    {
        var players = WritePlayerData();
        // Every byte is written, so the array need not be cleared first.
        var snapshot = GC.AllocateUninitializedArray<byte>(SnapshotLength(players));
        WriteSnapshot(players, snapshot);
        return snapshot;
    }

    /// <summary>
    /// Writes the snapshot of <see cref="Serialize()"/> into <paramref name="destination"/> without allocating and
    /// returns its length (<see cref="SerializedLength"/>); a destination too short throws <see cref="ArgumentException"/>
    /// and is left unwritten.
    /// </summary>
    public int Serialize(Span<byte> destination)
    {
        var players = WritePlayerData();
        var length = SnapshotLength(players);
        if (destination.Length < length)
        {
            throw new ArgumentException($"The snapshot takes {length} bytes; the destination holds {destination.Length}", nameof(destination));
        }
        WriteSnapshot(players, destination);
        return length;
    }

    /// <summary>
    /// Replaces this Frame's player-data map, global record and entity storage with the snapshot's, and sets the
    /// tick number to the snapshot's tick (<see cref="StoredInputTick"/>). The verified flag, the events and
    /// everything else outside the two blocks are left alone. A truncated or malformed snapshot throws
    /// <see cref="SnapshotFormatException"/> and changes nothing. Nothing is allocated unless the player data
    /// differ from this Frame's own, which are then decoded into a new map.
    /// </summary>
    public void Deserialize(ReadOnlySpan<byte> snapshot)
    {
        var rest = snapshot;
        var players = TakeSection(ref rest, "player data", PLAYER_DATA_SECTION_CAPACITY);
        var globals = TakeSection(ref rest, "globals", GLOBALS_SECTION_CAPACITY);
        var entities = TakeSection(ref rest, "entities", ENTITIES_SECTION_CAPACITY);
        if (!rest.IsEmpty)
        {
            throw new SnapshotFormatException($"The snapshot has {rest.Length} bytes after its three sections");
        }
        var map = HoldsPlayerData(players) ? mPlayerData : ReadPlayerData(players);
        var scratch = SnapshotBuffers.ForThisThread;
        ReadGlobals(globals, scratch.Globals);
        ReadEntities(entities, scratch.Entities);
        mPlayerData = map;
        Buffer.MemoryCopy(scratch.Globals, mGlobals, sizeof(_globals_), sizeof(_globals_));
        Buffer.MemoryCopy(scratch.Entities, mEntities, sizeof(_entities_), sizeof(_entities_));
        Number = StoredInputTick();
    }

    /// <summary>
    /// The tick the stored inputs were last written in: every tick sets the current tick of every player's
    /// buttons, so this is the Frame's tick whenever the match has players (0 before the first tick). The
    /// snapshot has no field of its own for the tick, and a runner that starts from a snapshot must continue
    /// from the right tick, or the button ticks stored in the state would lie in its future.
    /// </summary>
    public int StoredInputTick()
    {
        var tick = 0;
        var inputs = &mGlobals->input0;
        for (var i = 0; i < _globals_.MAX_PLAYERS; i++)
        {
            var input = inputs + i;
            tick = Max(tick, Max(Max(input->Up._frameCurrent, input->Down._frameCurrent), Max(input->Fire._frameCurrent, input->Fire2._frameCurrent)));
        }
        return tick;
    }

    private static int Max(int a, int b) => a > b ? a : b;

    /// <summary>The player-data section: the entry count, then per entry the player index, raw bytes and decoded player.</summary>
    public byte[] SerializeRuntimePlayers() => WritePlayerData().ToArray();

    /// <summary>The globals section: the global record by its serializer.</summary>
    public byte[] SerializeGlobals()
    {
        var section = new byte[mGlobalsLength];
        WriteGlobals(section);
        return section;
    }

    /// <summary>The entities section: every slot in storage order, active or not.</summary>
    public byte[] SerializeEntities()
    {
        var section = new byte[mEntitiesLength];
        WriteEntities(section);
        return section;
    }

    /// <summary>Replaces the player-data map with the section's entries; a malformed section changes nothing.</summary>
    public void DeserializeRuntimePlayers(ReadOnlySpan<byte> section) => mPlayerData = ReadPlayerData(section);

    /// <summary>Replaces the global record with the section's; a malformed section changes nothing.</summary>
    public void DeserializeGlobals(ReadOnlySpan<byte> section)
    {
        var scratch = SnapshotBuffers.ForThisThread;
        ReadGlobals(section, scratch.Globals);
        Buffer.MemoryCopy(scratch.Globals, mGlobals, sizeof(_globals_), sizeof(_globals_));
    }

    /// <summary>Replaces the entity storage with the section's; a malformed section changes nothing.</summary>
    public void DeserializeEntities(ReadOnlySpan<byte> section)
    {
        var scratch = SnapshotBuffers.ForThisThread;
        ReadEntities(section, scratch.Entities);
        Buffer.MemoryCopy(scratch.Entities, mEntities, sizeof(_entities_), sizeof(_entities_));
    }

    private static int SnapshotLength(ReadOnlySpan<byte> players) => (3 * SECTION_LENGTH_SIZE) + players.Length + mGlobalsLength + mEntitiesLength;

    /// <summary>The three sections into <paramref name="destination"/>, which holds at least <see cref="SnapshotLength"/> bytes.</summary>
    private void WriteSnapshot(ReadOnlySpan<byte> players, Span<byte> destination)
    {
        var rest = StartSection(destination, players.Length);
        players.CopyTo(rest);
        rest = StartSection(rest[players.Length..], mGlobalsLength);
        WriteGlobals(rest[..mGlobalsLength]);
        rest = StartSection(rest[mGlobalsLength..], mEntitiesLength);
        WriteEntities(rest[..mEntitiesLength]);
    }

    private void WriteGlobals(Span<byte> section)
    {
        var writer = new BitWriter(section);
        _globals_.Write(mGlobals, ref writer);
        writer.Flush();
    }

    private void WriteEntities(Span<byte> section)
    {
        var writer = new BitWriter(section);
        _entities_.Write(mEntities, ref writer);
        writer.Flush();
    }

    private static Span<byte> StartSection(Span<byte> destination, int length)
    {
        BinaryPrimitives.WriteInt32LittleEndian(destination, length);
        return destination[SECTION_LENGTH_SIZE..];
    }

    /// <summary>The player-data section in this thread's reused stream, valid until the stream is next written.</summary>
    private ReadOnlySpan<byte> WritePlayerData()
    {
        var stream = SnapshotBuffers.ForThisThread.PlayerData;
        stream.ResetForWriting();
        var count = mPlayerData.Count;
        stream.Serialize(ref count);
        foreach (var (index, data) in mPlayerData)
        {
            stream.WriteInt(index);
            stream.WriteByteArray(data.Data);
            data.Player.Serialize(stream);
        }
        return stream.Data;
    }

    /// <summary>
    /// True when <paramref name="section"/> is what this Frame's own player data serialize to, and those are data a
    /// snapshot may hold, so that reading the section would only build an equal map.
    /// </summary>
    private bool HoldsPlayerData(ReadOnlySpan<byte> section)
    {
        if (mPlayerData.Count > _globals_.MAX_PLAYERS)
        {
            return false;
        }
        foreach (var (index, data) in mPlayerData)
        {
            // Bounded entries also keep the section within its capacity, so writing it here cannot fail.
            if ((uint)index >= _globals_.MAX_PLAYERS || data.Data is null || data.Data.Length > MAX_PLAYER_DATA_BYTES || data.Player is null)
            {
                return false;
            }
        }
        return section.SequenceEqual(WritePlayerData());
    }

    /// <summary>
    /// The reused buffers of one thread: the player-data stream, the blocks a snapshot is read into before it is
    /// known to be sound, and the snapshot a checksum is taken over.
    /// </summary>
    private sealed class SnapshotBuffers
    {
        [ThreadStatic]
        private static SnapshotBuffers? mForThisThread;

        // Pinned, so that the blocks can be reached by pointer; their bytes between fields are never written
        // and stay zero, as in a Frame's own blocks.
        private readonly byte[] mGlobals = GC.AllocateArray<byte>(sizeof(_globals_), pinned: true);
        private readonly byte[] mEntities = GC.AllocateArray<byte>(sizeof(_entities_), pinned: true);

        public static SnapshotBuffers ForThisThread => mForThisThread ??= new SnapshotBuffers();

        public BitStream PlayerData { get; } = new(PLAYER_DATA_SECTION_CAPACITY);

        public byte[] Snapshot { get; } = new byte[mMaxSnapshotLength];

        public _globals_* Globals => (_globals_*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(mGlobals));

        public _entities_* Entities => (_entities_*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(mEntities));
    }
}
