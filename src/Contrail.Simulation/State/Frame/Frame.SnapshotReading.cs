/*
 * Turns the bytes of a snapshot into typed state and refuses malformed input. Deserialize cuts the
 * snapshot into sections with TakeSection, then hands each one to ReadPlayerData, ReadGlobals or
 * ReadEntities. These static methods touch no Frame: they fill a new map or a block the caller
 * supplies, and the caller copies the results into the Frame once they have returned. The checks
 * here report failure as SnapshotFormatException.
 */
using System.Buffers.Binary;
using System.Collections.Immutable;
using System.Runtime.CompilerServices;
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Reading a snapshot: every section is decoded and checked before anything of this Frame changes.</summary>
public sealed unsafe partial class Frame
{
    /// <summary>
    /// Reads in the order WritePlayerData writes: the count, then index, raw bytes and decoded
    /// player per entry. A change to one must be matched in the other. A count of 0 gives an empty
    /// map.
    /// </summary>
    private static ImmutableSortedDictionary<int, RuntimePlayerData> ReadPlayerData(ReadOnlySpan<byte> section)
    {
        var stream = new BitStream(section);
        var builder = ImmutableSortedDictionary.CreateBuilder<int, RuntimePlayerData>();
        try
        {
            var count = stream.ReadInt();
            // The cast turns a negative count into a huge one, so a single comparison refuses both
            // -1 (4294967295) and 21, while 20 passes.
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
                // Checked before Add, so that a repeated index is reported as a format error
                // rather than by whatever Add does with an existing key.
                if (builder.ContainsKey(index))
                {
                    throw new SnapshotFormatException($"Player data for player {index} appears twice");
                }
                var bytes = stream.ReadByteArray()
                    ?? throw new SnapshotFormatException($"Player data for player {index} has no received bytes");
                var player = new RuntimePlayer();
                // The same Serialize method writes the player in WritePlayerData; here the stream
                // was built over received bytes, so it fills the new player instead.
                player.Serialize(stream);
                builder.Add(index, new RuntimePlayerData(bytes, player));
            }
        }
        catch (IndexOutOfRangeException)
        {
            // A read past the end of the section surfaces as IndexOutOfRangeException; it is
            // translated so that a truncated section fails like other malformed ones.
            throw EndsEarly(stream, "player data");
        }
        CheckFullyRead(stream, "player data");
        return builder.ToImmutable();
    }

    private static void ReadGlobals(ReadOnlySpan<byte> section, _globals_* target)
    {
        // The length is settled before the reader starts, because no catch here translates a read
        // past the end.
        CheckLength(section, mGlobalsLength, "globals");
        var reader = new BitReader(section);
        _globals_.Read(ref reader, target);
    }

    private static void ReadEntities(ReadOnlySpan<byte> section, _entities_* target)
    {
        CheckLength(section, mEntitiesLength, "entities");
        var reader = new BitReader(section);
        // The whole block is decoded before any slot is checked, so target already holds the
        // refused data when CheckSlot throws. Pass scratch storage, not a Frame's live block.
        _entities_.Read(ref reader, target);
        var bases = (Base*)&target->Base;
        var bullets = (Bullet*)&target->Bullet;
        var mines = (Mine*)&target->Mine;
        var planes = (Plane*)&target->Plane;
        var powerUps = (PowerUp*)&target->PowerUp;
        var turrets = (Turret*)&target->Turret;
        // The index restarts at 0 for each kind, because a header stores its position within its
        // kind: the first bullet must carry index 0, although its storage slot is BASE_CAPACITY.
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
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CheckSlot(Entity* header, PhysicsBody2D* body, int index, EntityTypes type)
    {
        var version = header->_ref._version;
        // Even versions belong to active slots and odd ones to inactive slots: 4 needs the flag
        // set, 3 needs it clear. Version 0 is even and would pass as active, hence the separate
        // test for positive values. The cast makes a negative layer fail the upper bound too.
        if (header->_ref._type != type || header->_ref._index != index || header->_active != ((version & 1) == 0) || version <= 0
            || (uint)body->Layer >= PhysicsSettings.LAYER_COUNT)
        {
            throw SlotFault(header, body, index, type);
        }
    }

    /// <summary>What is wrong with a slot <see cref="CheckSlot"/> refused; kept apart so that the check itself stays small.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static SnapshotFormatException SlotFault(Entity* header, PhysicsBody2D* body, int index, EntityTypes type)
    {
        if (header->_ref._type != type || header->_ref._index != index)
        {
            return new SnapshotFormatException($"Slot {type}{index} holds the header of {header->_ref}");
        }
        if (header->_active != ((header->_ref._version & 1) == 0) || header->_ref._version <= 0)
        {
            return new SnapshotFormatException(
                $"Slot {type}{index} has version {header->_ref._version}, which does not fit its active flag {header->_active}");
        }
        // Only the layer test of CheckSlot is left once the two above have been ruled out, so a
        // condition added there needs its own branch here.
        return new SnapshotFormatException($"Slot {type}{index} has physics layer {body->Layer}, outside 0 … {PhysicsSettings.LAYER_COUNT - 1}");
    }

    private static SnapshotFormatException EndsEarly(BitStream stream, string name) =>
        new($"The {name} section ends early ({stream.Data.Length} bytes)");

    /// <summary>A section must be used exactly, up to the spare bits of its last byte.</summary>
    private static void CheckFullyRead(BitStream stream, string name)
    {
        // Rounds up to whole bytes: 16 bits use 2 bytes, 17 bits use 3.
        var used = (stream.BitPosition + 7) >> 3;
        if (used != stream.Data.Length)
        {
            throw new SnapshotFormatException($"The {name} section has {stream.Data.Length - used} bytes left over");
        }
    }

    /// <summary>The globals and entities sections write every field, so each has one length, which a section must have.</summary>
    private static void CheckLength(ReadOnlySpan<byte> section, int length, string name)
    {
        if (section.Length < length)
        {
            throw new SnapshotFormatException($"The {name} section ends early ({section.Length} of {length} bytes)");
        }
        if (section.Length > length)
        {
            throw new SnapshotFormatException($"The {name} section has {section.Length - length} bytes left over");
        }
    }

    /// <summary>
    /// Advances rest past the section it returns, so calls must follow the order in which
    /// WriteSnapshot lays the sections out. With 20 bytes left and a stored length of 5, the prefix
    /// leaves 16, the section takes 5 and rest keeps 11. The result is a view into the snapshot,
    /// not a copy.
    /// </summary>
    private static ReadOnlySpan<byte> TakeSection(ref ReadOnlySpan<byte> rest, string name, int capacity)
    {
        if (rest.Length < SECTION_LENGTH_SIZE)
        {
            throw new SnapshotFormatException($"The snapshot ends before the length of its {name} section");
        }
        var length = BinaryPrimitives.ReadInt32LittleEndian(rest);
        rest = rest[SECTION_LENGTH_SIZE..];
        // Capacity is only an upper limit; the exact size of the globals and entities sections is
        // enforced later by CheckLength. Refusing negative lengths here keeps the slicing below in
        // range.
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
}
