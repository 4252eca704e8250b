using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Contrail.Framework;

/// <summary>
/// Writes the bit form of <see cref="BitStream"/> (least significant bit first, rounded up to whole bytes with
/// the spare bits zero) into a caller's buffer, gathering bits into a 64-bit word and storing whole words, so
/// that it allocates nothing and never clears the buffer first. <see cref="Flush"/> stores the last, partial word;
/// the bytes are complete only after it. Writing past the buffer throws <see cref="InvalidOperationException"/>.
/// </summary>
public ref struct BitWriter
{
    private readonly Span<byte> mBuffer;
    private readonly long mCapacityBits;
    private int mWordPosition;
    private ulong mPending;
    private int mPendingBits;

    public BitWriter(Span<byte> buffer)
    {
        mBuffer = buffer;
        mCapacityBits = (long)buffer.Length * 8;
    }

    /// <summary>The next bit to write.</summary>
    public readonly long BitPosition => ((long)mWordPosition * 8) + mPendingBits;

    /// <summary>Whole bytes written so far (bits rounded up).</summary>
    public readonly int BytesWritten => (int)((BitPosition + 7) >> 3);

    /// <summary>Writes the low <paramref name="count"/> bits (0 … 64) of <paramref name="value"/>.</summary>
    public void WriteBits(ulong value, int count)
    {
        if ((uint)count > 64)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "A write takes 0 … 64 bits");
        }
        if (count == 0)
        {
            return;
        }
        Reserve(count);
        Put(value & (ulong.MaxValue >> (64 - count)), count);
    }

    public void WriteBool(bool value)
    {
        Reserve(1);
        Put(value ? 1UL : 0UL, 1);
    }

    /// <summary>Writes <paramref name="count"/> zero bits, storing whole zero words in one go.</summary>
    public void WriteZeroBits(int count)
    {
        if (count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "A bit count is never negative");
        }
        Reserve(count);
        var total = mPendingBits + count;
        if (total < 64)
        {
            mPendingBits = total;
            return;
        }
        Store(mPending);
        total -= 64;
        var zeroBytes = (total >> 6) * 8;
        Unsafe.InitBlockUnaligned(ref At(mWordPosition), 0, (uint)zeroBytes);
        mWordPosition += zeroBytes;
        mPending = 0;
        mPendingBits = total & 63;
    }

    /// <summary>
    /// Writes the bytes, eight bits each, taking them as the little-endian numbers they hold: an int among them
    /// reads back as the int.
    /// </summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Reserve((long)bytes.Length * 8);
        ref var next = ref MemoryMarshal.GetReference(bytes);
        var count = bytes.Length;
        while (count >= 8)
        {
            Put(LittleEndian(Unsafe.ReadUnaligned<ulong>(ref next)), 64);
            next = ref Unsafe.Add(ref next, 8);
            count -= 8;
        }
        if (count >= 4)
        {
            Put(BitConverter.IsLittleEndian ? Unsafe.ReadUnaligned<uint>(ref next) : BinaryPrimitives.ReverseEndianness(Unsafe.ReadUnaligned<uint>(ref next)), 32);
            next = ref Unsafe.Add(ref next, 4);
            count -= 4;
        }
        for (var i = 0; i < count; i++)
        {
            Put(Unsafe.Add(ref next, i), 8);
        }
    }

    /// <summary>Stores the bits still gathered; returns <see cref="BytesWritten"/>.</summary>
    public int Flush()
    {
        var bytes = (mPendingBits + 7) >> 3;
        var word = LittleEndian(mPending);
        MemoryMarshal.AsBytes(new ReadOnlySpan<ulong>(ref word))[..bytes].CopyTo(mBuffer[mWordPosition..]);
        return BytesWritten;
    }

    /// <summary>Checks that <paramref name="bits"/> more fit; after it, every whole word stored lies within the buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly void Reserve(long bits)
    {
        if (BitPosition + bits > mCapacityBits)
        {
            throw new InvalidOperationException($"Bit writer capacity of {mBuffer.Length} bytes exceeded");
        }
    }

    /// <summary>Adds <paramref name="count"/> (1 … 64) bits of a value that has none above them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Put(ulong value, int count)
    {
        mPending |= value << mPendingBits;
        var total = mPendingBits + count;
        if (total >= 64)
        {
            Store(mPending);
            // The bits that did not fit; two shifts, since a shift by 64 would shift by nothing.
            mPending = (value >> (63 - mPendingBits)) >> 1;
            total -= 64;
        }
        mPendingBits = total;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Store(ulong word)
    {
        Unsafe.WriteUnaligned(ref At(mWordPosition), LittleEndian(word));
        mWordPosition += 8;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly ref byte At(int index) => ref Unsafe.Add(ref MemoryMarshal.GetReference(mBuffer), index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong LittleEndian(ulong word) => BitConverter.IsLittleEndian ? word : BinaryPrimitives.ReverseEndianness(word);
}
