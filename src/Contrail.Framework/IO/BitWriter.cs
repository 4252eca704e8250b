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
    /// <summary>Bytes cleared at a time ahead of a run of zero bits.</summary>
    private const int CLEAR_AHEAD = 16 * 1024;

    private readonly Span<byte> mBuffer;
    private readonly long mCapacityBits;
    private int mWordPosition;
    private ulong mPending;
    private int mPendingBits;
    private int mClearedTo;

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

    /// <summary>
    /// Writes <paramref name="count"/> zero bits. Whole zero words are not stored one by one: the buffer is cleared
    /// ahead in large blocks and the words are skipped, so bytes past <see cref="BytesWritten"/> may be cleared too.
    /// </summary>
    public void WriteZeroBits(int count)
    {
        if (count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "A bit count is never negative");
        }
        Reserve(count);
        PutZeros(count, ref mWordPosition, ref mPending, ref mPendingBits);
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
            Put(LittleEndian(Unsafe.ReadUnaligned<uint>(ref next)), 32);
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

    /// <summary>The first byte of the buffer, for <see cref="BitLayout"/>, which writes whole records without a call per field.</summary>
    internal readonly ref byte Output => ref MemoryMarshal.GetReference(mBuffer);

    internal readonly void Save(out int wordPosition, out ulong pending, out int pendingBits)
    {
        wordPosition = mWordPosition;
        pending = mPending;
        pendingBits = mPendingBits;
    }

    internal void Restore(int wordPosition, ulong pending, int pendingBits)
    {
        mWordPosition = wordPosition;
        mPending = pending;
        mPendingBits = pendingBits;
    }

    /// <summary>Checks that <paramref name="bits"/> more fit; after it, every whole word stored lies within the buffer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly void Reserve(long bits)
    {
        if (BitPosition + bits > mCapacityBits)
        {
            throw new InvalidOperationException($"Bit writer capacity of {mBuffer.Length} bytes exceeded");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Put(ulong value, int count) => Put(value, count, ref Output, ref mWordPosition, ref mPending, ref mPendingBits);

    /// <summary>
    /// Adds <paramref name="count"/> (1 … 64) bits of a value that has none above them to the gathered word, and
    /// stores the word once it is full. Room must have been reserved.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Put(ulong value, int count, ref byte output, ref int wordPosition, ref ulong pending, ref int pendingBits)
    {
        pending |= value << pendingBits;
        var total = pendingBits + count;
        if (total >= 64)
        {
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref output, wordPosition), LittleEndian(pending));
            wordPosition += 8;
            // The bits that did not fit; two shifts, since a shift by 64 would shift by nothing.
            pending = (value >> (63 - pendingBits)) >> 1;
            total -= 64;
        }
        pendingBits = total;
    }

    /// <summary>Adds 64 bits: the gathered word is always full then, so it is stored without a test.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void PutWord(ulong value, ref byte output, ref int wordPosition, ref ulong pending, int pendingBits)
    {
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref output, wordPosition), LittleEndian(pending | (value << pendingBits)));
        wordPosition += 8;
        pending = (value >> (63 - pendingBits)) >> 1;
    }

    /// <summary>
    /// Adds <paramref name="count"/> zero bits to the state given (this writer's own, or a copy taken by
    /// <see cref="Save"/>): the gathered word is stored, the whole zero words after it are skipped, having been
    /// cleared ahead, and the rest starts a new word. Room must have been reserved.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PutZeros(int count, ref int wordPosition, ref ulong pending, ref int pendingBits)
    {
        var total = pendingBits + count;
        if (total < 64)
        {
            pendingBits = total;
            return;
        }
        ref var output = ref Output;
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref output, wordPosition), LittleEndian(pending));
        wordPosition += 8;
        total -= 64;
        var skipped = wordPosition + ((total >> 6) * 8);
        if (skipped > mClearedTo)
        {
            ClearAhead(wordPosition, skipped);
        }
        wordPosition = skipped;
        pending = 0;
        pendingBits = total & 63;
    }

    /// <summary>
    /// Clears from <paramref name="from"/> past <paramref name="through"/>: everything from the write position up
    /// to the cleared mark is zero, and one large clear is far cheaper than a small one per run of zero bits.
    /// </summary>
    private void ClearAhead(int from, int through)
    {
        from = from > mClearedTo ? from : mClearedTo;
        var to = through > from + CLEAR_AHEAD ? through : from + CLEAR_AHEAD;
        to = to < mBuffer.Length ? to : mBuffer.Length;
        mBuffer[from..to].Clear();
        mClearedTo = to;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong LittleEndian(ulong word) => BitConverter.IsLittleEndian ? word : BinaryPrimitives.ReverseEndianness(word);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint LittleEndian(uint word) => BitConverter.IsLittleEndian ? word : BinaryPrimitives.ReverseEndianness(word);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ushort LittleEndian(ushort word) => BitConverter.IsLittleEndian ? word : BinaryPrimitives.ReverseEndianness(word);
}
