/*
 * Turns typed values into runs of bits through WriteBits and ReadBits, which check the mode and
 * the bounds and move the position. Reads must repeat the order and widths of the writes, because
 * the stream carries no type information. Strings and byte arrays put a flag and a 16-bit count
 * ahead of their content, which goes through the raw byte methods. Those copy straight to or from
 * the buffer on a byte boundary and otherwise pack eight bytes to a word.
 */
using System.Buffers.Binary;
using System.Text;

namespace Contrail.Framework;

// Typed values on top of the raw bits: fixed-width numbers, fixed-point values, strings and byte arrays.
public sealed partial class BitStream
{
    public void WriteBool(bool value) => WriteBits(value ? 1UL : 0UL, 1);

    public bool ReadBool() => ReadBits(1) != 0;

    public void WriteByte(byte value) => WriteBits(value, 8);

    public byte ReadByte() => (byte)ReadBits(8);

    public void WriteUShort(ushort value) => WriteBits(value, 16);

    public ushort ReadUShort() => (ushort)ReadBits(16);

    /// <summary>
    /// The cast to uint keeps sign bits out of the upper half: -1 is passed as 0xFFFFFFFF, not as
    /// 64 ones.
    /// </summary>
    public void WriteInt(int value) => WriteBits((uint)value, 32);

    public int ReadInt() => (int)(uint)ReadBits(32);

    public void WriteUInt(uint value) => WriteBits(value, 32);

    public uint ReadUInt() => (uint)ReadBits(32);

    /// <summary>Two 32-bit chunks, low half first.</summary>
    public void WriteLong(long value) => WriteBits((ulong)value, 64);

    public long ReadLong() => (long)ReadBits(64);

    public void WriteFP(FP value) => WriteLong(value.RawValue);

    public FP ReadFP() => FP.FromRaw(ReadLong());

    public void WriteFPVector2(FPVector2 value)
    {
        WriteFP(value.X);
        WriteFP(value.Y);
    }

    public FPVector2 ReadFPVector2()
    {
        var x = ReadFP();
        return new FPVector2(x, ReadFP());
    }

    /// <summary>Flag 1 for null; else flag 0, the UTF-8 byte count in 16 bits and the bytes.</summary>
    public void WriteString(string? value)
    {
        // Null costs 1 bit; "abc" costs 1 + 16 + 24 = 41.
        WriteBool(value is null);
        if (value is null)
        {
            return;
        }
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > MAX_LENGTH)
        {
            throw new ArgumentException($"A string of {count} UTF-8 bytes is longer than {MAX_LENGTH}", nameof(value));
        }
        var bytes = count <= 256 ? stackalloc byte[count] : new byte[count];
        Encoding.UTF8.GetBytes(value, bytes);
        WriteUShort((ushort)count);
        WriteRawBytes(bytes);
    }

    public string? ReadString()
    {
        if (ReadBool())
        {
            return null;
        }
        // The 16-bit count bounds the allocation at 65535 bytes, even when the data then proves
        // too short and the read throws.
        int count = ReadUShort();
        var bytes = count <= 256 ? stackalloc byte[count] : new byte[count];
        ReadRawBytes(bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Flag 1 when present (a missing array is the 0 bit alone), the length in 16 bits and the bytes.</summary>
    public void WriteByteArray(byte[]? value)
    {
        WriteBool(value is not null);
        if (value is null)
        {
            return;
        }
        // Without this test the cast to ushort would wrap, and 65536 bytes would be announced as
        // 0.
        if (value.Length > MAX_LENGTH)
        {
            throw new ArgumentException($"A byte array of {value.Length} bytes is longer than {MAX_LENGTH}", nameof(value));
        }
        WriteUShort((ushort)value.Length);
        WriteRawBytes(value);
    }

    public byte[]? ReadByteArray()
    {
        // The flag has the opposite sense to the one in ReadString: here 0 means null.
        if (!ReadBool())
        {
            return null;
        }
        var bytes = new byte[ReadUShort()];
        ReadRawBytes(bytes);
        return bytes;
    }

    /// <summary>The bytes, 8 bits each, without a length.</summary>
    public void WriteRawBytes(ReadOnlySpan<byte> bytes)
    {
        // When any condition fails, the loops below run instead, and WriteBits throws for a
        // reading stream or a full buffer.
        if ((mBitPosition & 7) == 0 && Writing && (long)mBitPosition + bytes.Length * 8L <= (long)mBuffer.Length * 8)
        {
            bytes.CopyTo(mBuffer.AsSpan(mBitPosition >> 3));
            mBitPosition += bytes.Length * 8;
            return;
        }
        // Off a byte boundary: eight bytes to a write, as the little-endian number they make.
        for (; bytes.Length >= 8; bytes = bytes[8..])
        {
            WriteBits(BinaryPrimitives.ReadUInt64LittleEndian(bytes), 64);
        }
        foreach (var b in bytes)
        {
            WriteByte(b);
        }
    }

    public void ReadRawBytes(Span<byte> bytes)
    {
        // Tested against mBitLength, not the buffer size, since a reused buffer can be longer than
        // its data.
        if ((mBitPosition & 7) == 0 && Reading && (long)mBitPosition + bytes.Length * 8L <= mBitLength)
        {
            mBuffer.AsSpan(mBitPosition >> 3, bytes.Length).CopyTo(bytes);
            mBitPosition += bytes.Length * 8;
            return;
        }
        for (; bytes.Length >= 8; bytes = bytes[8..])
        {
            BinaryPrimitives.WriteUInt64LittleEndian(bytes, ReadBits(64));
        }
        // The remaining 0 to 7 bytes: a span of 20 takes two words, then four single bytes.
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = ReadByte();
        }
    }
}
