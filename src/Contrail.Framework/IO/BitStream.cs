using System.Buffers.Binary;

namespace Contrail.Framework;

/// <summary>
/// A bit-packed stream over a fixed buffer, least significant bit first: bit n of the stream is bit n mod 8 of
/// byte n div 8. An int or uint is 32 bits (on a byte boundary it reads as a little-endian int), a bool 1 bit,
/// an <see cref="FP"/> its raw value as two 32-bit chunks, low half first, and an <see cref="FPVector2"/> X then Y.
/// A string is a 1-bit flag that is 1 for null, else 0, a 16-bit byte count and the UTF-8 bytes; a byte array is
/// a 1-bit flag that is 1 when present, a 16-bit length and the bytes. The written form is rounded up to whole
/// bytes with the spare bits zero.
/// <para>A stream is either writing or reading, so that one <c>Serialize(ref x)</c> routine per record serves
/// both directions. Writing past the capacity throws <see cref="InvalidOperationException"/>; reading past the
/// data throws <see cref="IndexOutOfRangeException"/>.</para>
/// </summary>
public sealed partial class BitStream
{
    public const int MAX_LENGTH = ushort.MaxValue;

    private byte[] mBuffer;
    private int mBitPosition;
    private int mBitLength;

    /// <summary>An empty stream for writing at most <paramref name="capacity"/> bytes.</summary>
    public BitStream(int capacity)
    {
        mBuffer = new byte[capacity];
        Writing = true;
    }

    /// <summary>A stream for reading <paramref name="data"/> (copied).</summary>
    public BitStream(ReadOnlySpan<byte> data)
    {
        mBuffer = data.ToArray();
        mBitLength = data.Length * 8;
    }

    public bool Writing { get; private set; }

    public bool Reading => !Writing;

    public int Capacity => mBuffer.Length;

    /// <summary>The next bit to read or write.</summary>
    public int BitPosition => mBitPosition;

    /// <summary>Whole bytes written so far (bits rounded up).</summary>
    public int BytesWritten => (mBitPosition + 7) >> 3;

    /// <summary>The bytes written so far, rounded up to whole bytes.</summary>
    public ReadOnlySpan<byte> Data => mBuffer.AsSpan(0, Writing ? BytesWritten : mBitLength >> 3);

    public byte[] ToArray() => Data.ToArray();

    /// <summary>Empties the stream and turns it to writing, keeping the buffer.</summary>
    public void ResetForWriting()
    {
        mBuffer.AsSpan(0, BytesWritten).Clear();
        mBitPosition = 0;
        mBitLength = 0;
        Writing = true;
    }

    /// <summary>Turns the stream to reading <paramref name="data"/> from bit 0, reusing the buffer when it is big enough.</summary>
    public void ResetForReading(ReadOnlySpan<byte> data)
    {
        if (data.Length > mBuffer.Length)
        {
            mBuffer = new byte[data.Length];
        }
        data.CopyTo(mBuffer);
        mBitPosition = 0;
        mBitLength = data.Length * 8;
        Writing = false;
    }

    /// <summary>Writes the low <paramref name="count"/> bits (0 … 64) of <paramref name="value"/>.</summary>
    public void WriteBits(ulong value, int count)
    {
        if (!Writing)
        {
            throw new InvalidOperationException("The bit stream is reading");
        }
        if ((long)mBitPosition + count > (long)mBuffer.Length * 8)
        {
            throw new InvalidOperationException($"Bit stream capacity of {mBuffer.Length} bytes exceeded");
        }
        if (count > 32)
        {
            WriteBits(value & uint.MaxValue, 32);
            WriteBits(value >> 32, count - 32);
            return;
        }
        var index = mBitPosition >> 3;
        if (index + 8 <= mBuffer.Length)
        {
            // One 64-bit store: the bits below the position are kept, the bits above it are zero anyway.
            var offset = mBitPosition & 7;
            var span = mBuffer.AsSpan(index, 8);
            var word = BinaryPrimitives.ReadUInt64LittleEndian(span) & ((1UL << offset) - 1);
            var bits = count == 64 ? value : value & ((1UL << count) - 1);
            BinaryPrimitives.WriteUInt64LittleEndian(span, word | (bits << offset));
            mBitPosition += count;
            return;
        }
        while (count > 0)
        {
            var offset = mBitPosition & 7;
            index = mBitPosition >> 3;
            if (offset == 0 && count >= 8)
            {
                mBuffer[index] = (byte)value;
                value >>= 8;
                count -= 8;
                mBitPosition += 8;
                continue;
            }
            var taken = 8 - offset < count ? 8 - offset : count;
            var bits = (byte)((value & ((1UL << taken) - 1)) << offset);
            mBuffer[index] = offset == 0 ? bits : (byte)(mBuffer[index] | bits);
            value >>= taken;
            count -= taken;
            mBitPosition += taken;
        }
    }

    /// <summary>Reads <paramref name="count"/> bits (0 … 64) into the low bits of the result.</summary>
    public ulong ReadBits(int count)
    {
        if (Writing)
        {
            throw new InvalidOperationException("The bit stream is writing");
        }
        if ((long)mBitPosition + count > mBitLength)
        {
            throw new IndexOutOfRangeException($"Read past the end of a bit stream of {mBitLength >> 3} bytes");
        }
        if (count > 32)
        {
            var low = ReadBits(32);
            return low | (ReadBits(count - 32) << 32);
        }
        var index = mBitPosition >> 3;
        if (index + 8 <= mBuffer.Length)
        {
            var word = BinaryPrimitives.ReadUInt64LittleEndian(mBuffer.AsSpan(index, 8)) >> (mBitPosition & 7);
            mBitPosition += count;
            return word & ((1UL << count) - 1);
        }
        ulong value = 0;
        var shift = 0;
        while (count > 0)
        {
            var offset = mBitPosition & 7;
            var taken = 8 - offset < count ? 8 - offset : count;
            var bits = (ulong)((mBuffer[mBitPosition >> 3] >> offset) & ((1 << taken) - 1));
            value |= bits << shift;
            shift += taken;
            count -= taken;
            mBitPosition += taken;
        }
        return value;
    }

    /// <summary>
    /// Writes <paramref name="count"/> zero bits by moving the position: the bits above the position are always
    /// zero, since a reset clears what was written.
    /// </summary>
    public void WriteZeroBits(int count)
    {
        if (!Writing)
        {
            throw new InvalidOperationException("The bit stream is reading");
        }
        if (count < 0 || (long)mBitPosition + count > (long)mBuffer.Length * 8)
        {
            throw new InvalidOperationException($"Bit stream capacity of {mBuffer.Length} bytes exceeded");
        }
        mBitPosition += count;
    }

    /// <summary>Skips <paramref name="count"/> bits of the data being read.</summary>
    public void SkipBits(int count)
    {
        if (Writing)
        {
            throw new InvalidOperationException("The bit stream is writing");
        }
        if (count < 0 || (long)mBitPosition + count > mBitLength)
        {
            throw new IndexOutOfRangeException($"Read past the end of a bit stream of {mBitLength >> 3} bytes");
        }
        mBitPosition += count;
    }

    /// <summary>
    /// True when the <paramref name="count"/> bits that start <paramref name="offset"/> bits after the read
    /// position all lie within the data and are zero; the position does not move.
    /// </summary>
    public bool AreZeroBits(int offset, int count)
    {
        if (Writing)
        {
            throw new InvalidOperationException("The bit stream is writing");
        }
        var start = (long)mBitPosition + offset;
        var end = start + count;
        if (offset < 0 || count < 0 || end > mBitLength)
        {
            return false;
        }
        while (start < end && (start & 7) != 0)
        {
            if ((mBuffer[start >> 3] & (1 << (int)(start & 7))) != 0)
            {
                return false;
            }
            start++;
        }
        var wholeBytes = (int)((end - start) >> 3);
        if (wholeBytes > 0 && mBuffer.AsSpan((int)(start >> 3), wholeBytes).ContainsAnyExcept((byte)0))
        {
            return false;
        }
        start += (long)wholeBytes << 3;
        while (start < end)
        {
            if ((mBuffer[start >> 3] & (1 << (int)(start & 7))) != 0)
            {
                return false;
            }
            start++;
        }
        return true;
    }
}
