using System.Buffers.Binary;
using System.Text;

namespace Contrail.Protocol;

/// <summary>Growable little-endian byte writer; reused by resetting it.</summary>
public sealed class WireWriter
{
    private byte[] mBuffer;
    private int mLength;

    public WireWriter(int capacity = 256)
    {
        mBuffer = new byte[Math.Max(16, capacity)];
    }

    public int Length => mLength;

    public ReadOnlySpan<byte> WrittenSpan => mBuffer.AsSpan(0, mLength);

    public byte[] ToArray() => WrittenSpan.ToArray();

    public void Reset() => mLength = 0;

    public void WriteByte(byte value)
    {
        Ensure(1);
        mBuffer[mLength++] = value;
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt32(int value)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(mBuffer.AsSpan(mLength), value);
        mLength += 4;
    }

    public void WriteUInt64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(mBuffer.AsSpan(mLength), value);
        mLength += 8;
    }

    /// <summary>Writes an unsigned number in 7-bit groups, low group first (1 byte below 128, at most 5).</summary>
    public void WriteVarUInt(uint value)
    {
        Ensure(5);
        while (value >= 0x80)
        {
            mBuffer[mLength++] = (byte)(value | 0x80);
            value >>= 7;
        }
        mBuffer[mLength++] = (byte)value;
    }

    /// <summary>Writes a signed number as <see cref="WriteVarUInt"/> of its zigzag form, so small negative numbers stay short.</summary>
    public void WriteVarInt(int value) => WriteVarUInt((uint)((value << 1) ^ (value >> 31)));

    /// <summary>Bytes <see cref="WriteVarUInt"/> takes for <paramref name="value"/>.</summary>
    public static int VarUIntLength(uint value)
    {
        var length = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            length++;
        }
        return length;
    }

    /// <summary>Bytes <see cref="WriteVarInt"/> takes for <paramref name="value"/>.</summary>
    public static int VarIntLength(int value) => VarUIntLength((uint)((value << 1) ^ (value >> 31)));

    /// <summary>Writes raw bytes without a length prefix.</summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(mBuffer.AsSpan(mLength));
        mLength += bytes.Length;
    }

    /// <summary>Writes a byte-length prefix and the bytes; the caller keeps them under 256.</summary>
    public void WriteShortBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > byte.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(bytes), "at most 255 bytes");
        }
        WriteByte((byte)bytes.Length);
        WriteRaw(bytes);
    }

    /// <summary>Writes a 16-bit length prefix and the bytes.</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(bytes), "at most 65535 bytes");
        }
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(mBuffer.AsSpan(mLength), (ushort)bytes.Length);
        mLength += 2;
        WriteRaw(bytes);
    }

    public void WriteString(string value)
    {
        WriteShortBytes(Encoding.UTF8.GetBytes(value));
    }

    private void Ensure(int count)
    {
        if (mLength + count > mBuffer.Length)
        {
            Array.Resize(ref mBuffer, Math.Max(mBuffer.Length * 2, mLength + count));
        }
    }
}
