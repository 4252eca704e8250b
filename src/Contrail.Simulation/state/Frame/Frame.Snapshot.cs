using System.Buffers.Binary;
using System.Collections.Immutable;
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
    /// Replaces this Frame's player-data map, global record and entity storage with the snapshot's. The tick
    /// number, the verified flag, the events and everything else outside the two blocks are left alone.
    /// A truncated or malformed snapshot throws <see cref="SnapshotFormatException"/> and changes nothing.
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
    }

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

    private static ImmutableSortedDictionary<int, RuntimePlayerData> ReadPlayerData(ReadOnlySpan<byte> section)
    {
        var stream = new BitStream(section);
        var builder = ImmutableSortedDictionary.CreateBuilder<int, RuntimePlayerData>();
        try
        {
            var count = stream.ReadInt();
            if ((uint)count > _globals_.MAX_PLAYERS)
            {
                throw new SnapshotFormatException($"The player data section holds {count} entries; at most {_globals_.MAX_PLAYERS} are allowed");
            }
            for (var i = 0; i < count; i++)
            {
                var index = stream.ReadInt();
                if ((uint)index >= _globals_.MAX_PLAYERS)
                {
                    throw new SnapshotFormatException($"Player data entry {i} names player {index}, outside 0 … {_globals_.MAX_PLAYERS - 1}");
                }
                if (builder.ContainsKey(index))
                {
                    throw new SnapshotFormatException($"Player data for player {index} appears twice");
                }
                var bytes = stream.ReadByteArray()
                    ?? throw new SnapshotFormatException($"Player data for player {index} has no received bytes");
                var player = new RuntimePlayer();
                player.Serialize(stream);
                builder.Add(index, new RuntimePlayerData(bytes, player));
            }
        }
        catch (IndexOutOfRangeException)
        {
            throw EndsEarly(stream, "player data");
        }
        CheckFullyRead(stream, "player data");
        return builder.ToImmutable();
    }

    private static void ReadGlobals(ReadOnlySpan<byte> section, _globals_* target)
    {
        var stream = new BitStream(section);
        try
        {
            _globals_.Serialize(target, stream);
        }
        catch (IndexOutOfRangeException)
        {
            throw EndsEarly(stream, "globals");
        }
        CheckFullyRead(stream, "globals");
    }

    private static void ReadEntities(ReadOnlySpan<byte> section, _entities_* target)
    {
        var stream = new BitStream(section);
        try
        {
            _entities_.Serialize(target, stream);
        }
        catch (IndexOutOfRangeException)
        {
            throw EndsEarly(stream, "entities");
        }
        CheckFullyRead(stream, "entities");
        var bases = (Base*)&target->Base;
        var bullets = (Bullet*)&target->Bullet;
        var mines = (Mine*)&target->Mine;
        var planes = (Plane*)&target->Plane;
        var powerUps = (PowerUp*)&target->PowerUp;
        var turrets = (Turret*)&target->Turret;
        for (var i = 0; i < _entities_.BASE_CAPACITY; i++)
        {
            CheckSlot(&bases[i]._header, &bases[i].PhysicsBody, i, EntityTypes.Base);
        }
        for (var i = 0; i < _entities_.BULLET_CAPACITY; i++)
        {
            CheckSlot(&bullets[i]._header, &bullets[i].PhysicsBody, i, EntityTypes.Bullet);
        }
        for (var i = 0; i < _entities_.MINE_CAPACITY; i++)
        {
            CheckSlot(&mines[i]._header, &mines[i].PhysicsBody, i, EntityTypes.Mine);
        }
        for (var i = 0; i < _entities_.PLANE_CAPACITY; i++)
        {
            CheckSlot(&planes[i]._header, &planes[i].PhysicsBody, i, EntityTypes.Plane);
        }
        for (var i = 0; i < _entities_.POWERUP_CAPACITY; i++)
        {
            CheckSlot(&powerUps[i]._header, &powerUps[i].PhysicsBody, i, EntityTypes.PowerUp);
        }
        for (var i = 0; i < _entities_.TURRET_CAPACITY; i++)
        {
            CheckSlot(&turrets[i]._header, &turrets[i].PhysicsBody, i, EntityTypes.Turret);
        }
    }

    /// <summary>
    /// A slot's header decides how the record behind it is cast and its layer indexes the collision matrix, so a
    /// header that does not name its own slot, a version that contradicts the active flag, or a layer outside
    /// the 32 layers would let later code read outside the record; such a snapshot is refused.
    /// </summary>
    private static void CheckSlot(Entity* header, PhysicsBody2D* body, int index, EntityTypes type)
    {
        if (header->_ref._type != type || header->_ref._index != index)
        {
            throw new SnapshotFormatException($"Slot {type}{index} holds the header of {header->_ref}");
        }
        if (header->_active != ((header->_ref._version & 1) == 0) || header->_ref._version <= 0)
        {
            throw new SnapshotFormatException(
                $"Slot {type}{index} has version {header->_ref._version}, which does not fit its active flag {header->_active}");
        }
        if ((uint)body->Layer >= PhysicsSettings.LAYER_COUNT)
        {
            throw new SnapshotFormatException($"Slot {type}{index} has physics layer {body->Layer}, outside 0 … {PhysicsSettings.LAYER_COUNT - 1}");
        }
    }

    private static SnapshotFormatException EndsEarly(BitStream stream, string name) =>
        new($"The {name} section ends early ({stream.Data.Length} bytes)");

    /// <summary>A section must be used exactly, up to the spare bits of its last byte.</summary>
    private static void CheckFullyRead(BitStream stream, string name)
    {
        var used = (stream.BitPosition + 7) >> 3;
        if (used != stream.Data.Length)
        {
            throw new SnapshotFormatException($"The {name} section has {stream.Data.Length - used} bytes left over");
        }
    }

    private static ReadOnlySpan<byte> TakeSection(ref ReadOnlySpan<byte> rest, string name, int capacity)
    {
        if (rest.Length < SECTION_LENGTH_SIZE)
        {
            throw new SnapshotFormatException($"The snapshot ends before the length of its {name} section");
        }
        var length = BinaryPrimitives.ReadInt32LittleEndian(rest);
        rest = rest[SECTION_LENGTH_SIZE..];
        if (length < 0 || length > capacity)
        {
            throw new SnapshotFormatException($"The {name} section claims {length} bytes; it holds 0 … {capacity}");
        }
        if (length > rest.Length)
        {
            throw new SnapshotFormatException($"The {name} section claims {length} bytes but only {rest.Length} remain");
        }
        var section = rest[..length];
        rest = rest[length..];
        return section;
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

    /// <summary>Zero-filled blocks a snapshot is read into before it is known to be sound.</summary>
    private readonly struct ScratchBlocks : IDisposable
    {
        public ScratchBlocks(bool globals, bool entities)
        {
            Globals = globals ? (_globals_*)NativeMemory.AllocZeroed((nuint)sizeof(_globals_)) : null;
            Entities = entities ? (_entities_*)NativeMemory.AllocZeroed((nuint)sizeof(_entities_)) : null;
        }

        public _globals_* Globals { get; }

        public _entities_* Entities { get; }

        public void Dispose()
        {
            NativeMemory.Free(Globals);
            NativeMemory.Free(Entities);
        }
    }
}
