using System.Buffers.Binary;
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

    /// <summary>The snapshot of this Frame: player data, globals and entities, each prefixed by its byte length.</summary>
    public byte[] Serialize()
    {
        var buffers = SnapshotBuffers.ForThisThread;
        WriteSections(buffers);
        var players = buffers.PlayerData.Data;
        var globals = buffers.Globals.Data;
        var entities = buffers.Entities.Data;
        var snapshot = new byte[(3 * SECTION_LENGTH_SIZE) + players.Length + globals.Length + entities.Length];
        var offset = AppendSection(snapshot, 0, players);
        offset = AppendSection(snapshot, offset, globals);
        AppendSection(snapshot, offset, entities);
        return snapshot;
    }

    /// <summary>
    /// Replaces this Frame's player-data map, global record and entity storage with the snapshot's, and sets the
    /// tick number to the snapshot's tick (<see cref="StoredInputTick"/>). The verified flag, the events and
    /// everything else outside the two blocks are left alone. A truncated or malformed snapshot throws
    /// <see cref="SnapshotFormatException"/> and changes nothing.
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
        var map = ReadPlayerData(players);
        using var scratch = new ScratchBlocks(globals: true, entities: true);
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
    public byte[] SerializeRuntimePlayers()
    {
        var stream = new BitStream(PLAYER_DATA_SECTION_CAPACITY);
        WritePlayerData(stream);
        return stream.ToArray();
    }

    /// <summary>The globals section: the global record by its serializer.</summary>
    public byte[] SerializeGlobals()
    {
        var stream = new BitStream(GLOBALS_SECTION_CAPACITY);
        _globals_.Serialize(mGlobals, stream);
        return stream.ToArray();
    }

    /// <summary>The entities section: every slot in storage order, active or not.</summary>
    public byte[] SerializeEntities()
    {
        var stream = new BitStream(ENTITIES_SECTION_CAPACITY);
        _entities_.Serialize(mEntities, stream);
        return stream.ToArray();
    }

    /// <summary>Replaces the player-data map with the section's entries; a malformed section changes nothing.</summary>
    public void DeserializeRuntimePlayers(ReadOnlySpan<byte> section) => mPlayerData = ReadPlayerData(section);

    /// <summary>Replaces the global record with the section's; a malformed section changes nothing.</summary>
    public void DeserializeGlobals(ReadOnlySpan<byte> section)
    {
        using var scratch = new ScratchBlocks(globals: true, entities: false);
        ReadGlobals(section, scratch.Globals);
        Buffer.MemoryCopy(scratch.Globals, mGlobals, sizeof(_globals_), sizeof(_globals_));
    }

    /// <summary>Replaces the entity storage with the section's; a malformed section changes nothing.</summary>
    public void DeserializeEntities(ReadOnlySpan<byte> section)
    {
        using var scratch = new ScratchBlocks(globals: false, entities: true);
        ReadEntities(section, scratch.Entities);
        Buffer.MemoryCopy(scratch.Entities, mEntities, sizeof(_entities_), sizeof(_entities_));
    }

    private void WriteSections(SnapshotBuffers buffers)
    {
        buffers.PlayerData.ResetForWriting();
        buffers.Globals.ResetForWriting();
        buffers.Entities.ResetForWriting();
        WritePlayerData(buffers.PlayerData);
        _globals_.Serialize(mGlobals, buffers.Globals);
        _entities_.Serialize(mEntities, buffers.Entities);
    }

    private void WritePlayerData(BitStream stream)
    {
        var count = mPlayerData.Count;
        stream.Serialize(ref count);
        foreach (var (index, data) in mPlayerData)
        {
            stream.WriteInt(index);
            stream.WriteByteArray(data.Data);
            data.Player.Serialize(stream);
        }
    }

    private static int AppendSection(byte[] snapshot, int offset, ReadOnlySpan<byte> section)
    {
        BinaryPrimitives.WriteInt32LittleEndian(snapshot.AsSpan(offset), section.Length);
        section.CopyTo(snapshot.AsSpan(offset + SECTION_LENGTH_SIZE));
        return offset + SECTION_LENGTH_SIZE + section.Length;
    }

    /// <summary>The reusable section streams of one thread, so that a checksum over the serialized form allocates nothing.</summary>
    private sealed class SnapshotBuffers
    {
        [ThreadStatic]
        private static SnapshotBuffers? mForThisThread;

        public static SnapshotBuffers ForThisThread => mForThisThread ??= new SnapshotBuffers();

        public BitStream PlayerData { get; } = new(PLAYER_DATA_SECTION_CAPACITY);
        public BitStream Globals { get; } = new(GLOBALS_SECTION_CAPACITY);
        public BitStream Entities { get; } = new(ENTITIES_SECTION_CAPACITY);
    }
}
