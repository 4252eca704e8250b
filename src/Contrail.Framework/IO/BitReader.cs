using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Contrail.Framework;

/// <summary>
/// Reads the bit form of <see cref="BitStream"/> straight from a caller's bytes (not copied), up to 64 bits per
/// load. Reading past the data throws <see cref="IndexOutOfRangeException"/>, as the bit stream does.
/// </summary>
public ref struct BitReader
{
    private readonly ReadOnlySpan<byte> mData;
    private readonly long mBitLength;
    private long mBitPosition;

    public BitReader(ReadOnlySpan<byte> data)
    {
        mData = data;
        mBitLength = (long)data.Length * 8;
    }

    /// <summary>The next bit to read.</summary>
    public readonly long BitPosition => mBitPosition;

    /// <summary>Whole bytes read so far (bits rounded up).</summary>
    public readonly int BytesRead => (int)((mBitPosition + 7) >> 3);

    /// <summary>Reads <paramref name="count"/> bits (0 … 64) into the low bits of the result.</summary>
    public ulong ReadBits(int count)
    {
        if ((uint)count > 64)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "A read takes 0 … 64 bits");
        }
        if (count == 0)
        {
            return 0;
        }
        return Take(count);
    }

    public bool ReadBool() => Take(1) != 0;

    /// <summary>Fills <paramref name="bytes"/>, eight bits each, as <see cref="BitWriter.WriteBytes"/> wrote them.</summary>
    public void ReadBytes(Span<byte> bytes)
    {
        Need((long)bytes.Length * 8);
        ref var next = ref MemoryMarshal.GetReference(bytes);
        var count = bytes.Length;
        while (count >= 8)
        {
            var word = Take(64);
            Unsafe.WriteUnaligned(ref next, BitWriter.LittleEndian(word));
            next = ref Unsafe.Add(ref next, 8);
            count -= 8;
        }
        if (count >= 4)
        {
            var word = (uint)Take(32);
            Unsafe.WriteUnaligned(ref next, BitWriter.LittleEndian(word));
            next = ref Unsafe.Add(ref next, 4);
            count -= 4;
        }
        for (var i = 0; i < count; i++)
        {
            Unsafe.Add(ref next, i) = (byte)Take(8);
        }
    }

    /// <summary>Skips <paramref name="count"/> bits.</summary>
    public void SkipBits(long count)
    {
        if (count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "A bit count is never negative");
        }
        Need(count);
        mBitPosition += count;
    }

    /// <summary>
    /// True when the <paramref name="count"/> bits that start <paramref name="offset"/> bits after the read
    /// position all lie within the data and are zero; the position does not move.
    /// </summary>
    public readonly bool AreZeroBits(long offset, long count)
    {
        var start = mBitPosition + offset;
        return offset >= 0 && count >= 0 && start + count <= mBitLength && AreZero(mData, start, count);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong Take(int count)
    {
        Need(count);
        return Take(mData, ref mBitPosition, count);
    }

    /// <summary>
    /// Takes 1 … 64 bits at <paramref name="position"/>, which the caller has checked to lie within the data: at
    /// most two loads, or byte by byte within the last eight bytes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong Take(ReadOnlySpan<byte> data, ref long position, int count)
    {
        var index = (int)(position >> 3);
        var shift = (int)(position & 7);
        ulong word;
        if (index <= data.Length - 8)
        {
            word = Window(ref Unsafe.Add(ref MemoryMarshal.GetReference(data), index), shift, count);
        }
        else
        {
            word = Tail(data, index) >> shift;
        }
        position += count;
        return word & (ulong.MaxValue >> (64 - count));
    }

    /// <summary>
    /// <see cref="Take(ReadOnlySpan{byte}, ref long, int)"/> where the caller knows that nine bytes from the
    /// position's byte lie within the data, so that no test of the length is needed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ulong TakeWithin(ref byte first, ref long position, int count)
    {
        var word = Window(ref Unsafe.Add(ref first, (nint)(position >> 3)), (int)(position & 7), count);
        position += count;
        return word & (ulong.MaxValue >> (64 - count));
    }

    /// <summary>The bits from <paramref name="shift"/> (0 … 7) of the word at <paramref name="at"/>, and of the ninth byte when a long value reaches it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Window(ref byte at, int shift, int count)
    {
        var word = BitWriter.LittleEndian(Unsafe.ReadUnaligned<ulong>(ref at)) >> shift;
        // Only a value of more than 56 bits can end past the word; testing the count first lets the test fold
        // away wherever the count is a constant.
        if (count > 56 && shift + count > 64)
        {
            word |= (ulong)Unsafe.Add(ref at, 8) << (64 - shift);
        }
        return word;
    }

    /// <summary>The last bytes of the data from <paramref name="index"/>, fewer than eight, as a little-endian number.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ulong Tail(ReadOnlySpan<byte> data, int index)
    {
        ulong word = 0;
        for (var i = data.Length - 1; i >= index; i--)
        {
            word = (word << 8) | data[i];
        }
        return word;
    }

    /// <summary>True when the <paramref name="count"/> (≥ 0) bits from bit <paramref name="start"/>, all within the data, are zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool AreZero(ReadOnlySpan<byte> data, long start, long count)
    {
        if (count == 0)
        {
            return true;
        }
        var end = start + count;
        var first = (int)(start >> 3);
        var last = (int)((end - 1) >> 3);
        var below = (int)(start & 7);
        var through = (int)((end - 1) & 7);
        ref var bytes = ref MemoryMarshal.GetReference(data);
        if (first == last)
        {
            return (Unsafe.Add(ref bytes, first) & (((2 << through) - 1) ^ ((1 << below) - 1))) == 0;
        }
        return (Unsafe.Add(ref bytes, first) >> below) == 0
            && (Unsafe.Add(ref bytes, last) & ((2 << through) - 1)) == 0
            && BitLayout.IsZero(ref Unsafe.Add(ref bytes, first + 1), last - first - 1);
    }

    /// <summary>The data and the position, for <see cref="BitLayout"/>, which reads whole records without a call per field.</summary>
    internal readonly ReadOnlySpan<byte> Data => mData;

    internal readonly ref byte First => ref MemoryMarshal.GetReference(mData);

    internal readonly long BitLength => mBitLength;

    internal long Position
    {
        readonly get => mBitPosition;
        set => mBitPosition = value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal readonly void Need(long bits)
    {
        if (mBitPosition + bits > mBitLength)
        {
            throw new IndexOutOfRangeException($"Read past the end of {mData.Length} bytes of bit data");
        }
    }
}
