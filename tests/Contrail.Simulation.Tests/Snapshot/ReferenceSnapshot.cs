using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

/// <summary>
/// The snapshot and checksums as they were first built, field by field through the bit stream and the records'
/// own serializers, with the bitwise-equal table CRC: what the fast paths must reproduce byte for byte.
/// </summary>
internal static unsafe class ReferenceSnapshot
{
    private static readonly byte[] mGlobalsMask = Mask(sizeof(_globals_), Frame.GLOBALS_SECTION_CAPACITY, static (block, stream) => _globals_.Serialize((_globals_*)block, stream));
    private static readonly byte[] mEntitiesMask = Mask(sizeof(_entities_), Frame.ENTITIES_SECTION_CAPACITY, static (block, stream) => _entities_.Serialize((_entities_*)block, stream));

    /// <summary>Per block byte, true where a field lies and false between fields.</summary>
    public static ReadOnlySpan<byte> EntitiesMask => mEntitiesMask;

    public static byte[] Serialize(Frame f)
    {
        var players = new BitStream(Frame.PLAYER_DATA_SECTION_CAPACITY);
        var count = f.PlayerDataMap.Count;
        players.Serialize(ref count);
        foreach (var (index, data) in f.PlayerDataMap)
        {
            players.WriteInt(index);
            players.WriteByteArray(data.Data);
            data.Player.Serialize(players);
        }
        var globals = new BitStream(Frame.GLOBALS_SECTION_CAPACITY);
        _globals_.Serialize(f.Global, globals);
        var entities = new BitStream(Frame.ENTITIES_SECTION_CAPACITY);
        _entities_.Serialize(f.Entities, entities);
        return [.. Section(players), .. Section(globals), .. Section(entities)];
    }

    public static ulong CrossPlatformChecksum(Frame f) => Crc64.ComputeWithTables(Serialize(f));

    /// <summary>(17 × 31 + a) × 31 + b over the blocks with the bytes between fields taken as zero.</summary>
    public static ulong RawChecksum(Frame f)
    {
        var a = Crc64.ComputeWithTables(Masked(f.GlobalsBytes, mGlobalsMask));
        var b = Crc64.ComputeWithTables(Masked(f.EntitiesBytes, mEntitiesMask));
        return unchecked((((17UL * 31) + a) * 31) + b);
    }

    /// <summary>The two blocks a snapshot decodes to, each read into a zeroed block by the records' serializers.</summary>
    public static (byte[] Globals, byte[] Entities) DecodeBlocks(byte[] snapshot)
    {
        var at = 0;
        Take(snapshot, ref at);
        var globals = Take(snapshot, ref at);
        var entities = Take(snapshot, ref at);
        var g = new byte[sizeof(_globals_)];
        var e = new byte[sizeof(_entities_)];
        fixed (byte* gp = g)
        fixed (byte* ep = e)
        {
            _globals_.Serialize((_globals_*)gp, new BitStream(globals));
            _entities_.Serialize((_entities_*)ep, new BitStream(entities));
        }
        return (g, e);
    }

    private static ReadOnlySpan<byte> Take(byte[] snapshot, ref int at)
    {
        var length = BinaryPrimitives.ReadInt32LittleEndian(snapshot.AsSpan(at));
        var section = snapshot.AsSpan(at + 4, length);
        at += 4 + length;
        return section;
    }

    private static byte[] Section(BitStream stream)
    {
        var bytes = new byte[4 + stream.Data.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, stream.Data.Length);
        stream.Data.CopyTo(bytes.AsSpan(4));
        return bytes;
    }

    private static byte[] Masked(ReadOnlySpan<byte> block, byte[] mask)
    {
        var masked = new byte[block.Length];
        for (var i = 0; i < block.Length; i++)
        {
            masked[i] = (byte)(block[i] & mask[i]);
        }
        return masked;
    }

    private static byte[] Mask(int size, int capacity, Action<nint, BitStream> read)
    {
        var ones = new byte[capacity];
        ones.AsSpan().Fill(0xFF);
        var block = (byte*)NativeMemory.AllocZeroed((nuint)size);
        try
        {
            read((nint)block, new BitStream(ones));
            return new ReadOnlySpan<byte>(block, size).ToArray().Select(b => b != 0 ? (byte)0xFF : (byte)0).ToArray();
        }
        finally
        {
            NativeMemory.Free(block);
        }
    }
}
