using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using ArmAes = System.Runtime.Intrinsics.Arm.Aes;

namespace Contrail.Framework;

/// <summary>
/// CRC-64/REDIS: polynomial 0xAD93D23594C935A9 processed reflected, initial value 0, no final XOR (the check
/// value of "123456789" is 0xE9C6D914C4B8D9CA). Where the processor multiplies without carries (x86 PCLMULQDQ,
/// four lanes at once with 512-bit VPCLMULQDQ, Arm PMULL), long inputs are folded 128 bytes at a time in eight
/// 16-byte lanes; elsewhere, and for short inputs, eight tables take
/// eight bytes at a time (slicing-by-8). Both give exactly the bitwise result, so checksums agree between
/// machines whichever path each one takes.
/// </summary>
public static class Crc64
{
    /// <summary>The polynomial 0xAD93D23594C935A9 with its bits reversed.</summary>
    public const ulong REFLECTED_POLYNOMIAL = 0x95AC9329AC4BC9B5UL;

    /// <summary>Eight 16-byte lanes are folded side by side, so that the multiplier's latency is hidden.</summary>
    private const int LANES = 8;
    private const int LANE_BYTES = 16;
    private const int STRIDE = LANES * LANE_BYTES;

    private static readonly ulong[] mTables = BuildTables();

    // Folding a 128-bit value across d bits multiplies its high-degree half by x^(d+63) mod P and its low half by
    // x^(d-1) mod P: the multiplication of two reflected values comes out one degree short, hence the 63 and -1.
    private static readonly Vector128<ulong> mFoldStride = Vector128.Create(PowerOfX((STRIDE * 8) + 63), PowerOfX((STRIDE * 8) - 1));
    private static readonly Vector128<ulong> mFoldTwoStrides = Vector128.Create(PowerOfX((2 * STRIDE * 8) + 63), PowerOfX((2 * STRIDE * 8) - 1));
    private static readonly Vector128<ulong> mFoldLane = Vector128.Create(PowerOfX((LANE_BYTES * 8) + 63), PowerOfX((LANE_BYTES * 8) - 1));

    /// <summary>True where <see cref="Compute"/> folds with carry-less multiplication instead of the tables.</summary>
    public static bool IsAccelerated => Pclmulqdq.IsSupported || ArmAes.IsSupported;

    /// <summary>The checksum of <paramref name="data"/>, continuing from <paramref name="crc"/> (0 to start).</summary>
    public static ulong Compute(ReadOnlySpan<byte> data, ulong crc = 0) =>
        IsAccelerated && data.Length >= STRIDE ? ComputeFolded(data, crc) : ComputeWithTables(data, crc);

    /// <summary>
    /// The same checksum by the tables alone: what <see cref="Compute"/> does on a processor without carry-less
    /// multiplication, and for inputs too short to fold.
    /// </summary>
    public static ulong ComputeWithTables(ReadOnlySpan<byte> data, ulong crc = 0)
    {
        var tables = mTables.AsSpan();
        while (data.Length >= 8)
        {
            crc ^= BinaryPrimitives.ReadUInt64LittleEndian(data);
            crc = tables[(7 * 256) + (int)(crc & 0xFF)]
                ^ tables[(6 * 256) + (int)((crc >> 8) & 0xFF)]
                ^ tables[(5 * 256) + (int)((crc >> 16) & 0xFF)]
                ^ tables[(4 * 256) + (int)((crc >> 24) & 0xFF)]
                ^ tables[(3 * 256) + (int)((crc >> 32) & 0xFF)]
                ^ tables[(2 * 256) + (int)((crc >> 40) & 0xFF)]
                ^ tables[256 + (int)((crc >> 48) & 0xFF)]
                ^ tables[(int)(crc >> 56)];
            data = data[8..];
        }
        foreach (var b in data)
        {
            crc = tables[(int)((crc ^ b) & 0xFF)] ^ (crc >> 8);
        }
        return crc;
    }

    /// <summary>
    /// Folds whole 16-byte blocks into one 128-bit value congruent to them modulo the polynomial, then lets the
    /// tables finish: the CRC of those 16 bytes is the CRC of every block they stand for, and the tail continues it.
    /// </summary>
    private static ulong ComputeFolded(ReadOnlySpan<byte> data, ulong crc)
    {
        ref var start = ref MemoryMarshal.GetReference(data);
        var length = (nuint)data.Length;
        Vector128<ulong> x0, x1, x2, x3, x4, x5, x6, x7;
        nuint offset = STRIDE;
        if (Pclmulqdq.V512.IsSupported)
        {
            // The same eight lanes, four to a register: each 128-bit lane of the wide multiply folds on its own.
            var low = Vector512.LoadUnsafe(ref start).AsUInt64() ^ Vector512.CreateScalar(crc);
            var high = Vector512.LoadUnsafe(ref start, 64).AsUInt64();
            var wide = Wide(mFoldStride);
            if (length >= 2 * STRIDE)
            {
                // Two strides at a time while they last, four registers deep, so that the multiplier never waits.
                var next = Vector512.LoadUnsafe(ref start, 128).AsUInt64();
                var last = Vector512.LoadUnsafe(ref start, 192).AsUInt64();
                var twice = Wide(mFoldTwoStrides);
                for (offset = 2 * STRIDE; length - offset >= 2 * STRIDE; offset += 2 * STRIDE)
                {
                    low = Fold(low, twice) ^ Vector512.LoadUnsafe(ref start, offset).AsUInt64();
                    high = Fold(high, twice) ^ Vector512.LoadUnsafe(ref start, offset + 64).AsUInt64();
                    next = Fold(next, twice) ^ Vector512.LoadUnsafe(ref start, offset + 128).AsUInt64();
                    last = Fold(last, twice) ^ Vector512.LoadUnsafe(ref start, offset + 192).AsUInt64();
                }
                low = Fold(low, wide) ^ next;
                high = Fold(high, wide) ^ last;
            }
            for (; length - offset >= STRIDE; offset += STRIDE)
            {
                low = Fold(low, wide) ^ Vector512.LoadUnsafe(ref start, offset).AsUInt64();
                high = Fold(high, wide) ^ Vector512.LoadUnsafe(ref start, offset + 64).AsUInt64();
            }
            (x0, x1, x2, x3) = (low.GetLower().GetLower(), low.GetLower().GetUpper(), low.GetUpper().GetLower(), low.GetUpper().GetUpper());
            (x4, x5, x6, x7) = (high.GetLower().GetLower(), high.GetLower().GetUpper(), high.GetUpper().GetLower(), high.GetUpper().GetUpper());
        }
        else
        {
            x0 = Load(ref start, 0) ^ Vector128.CreateScalar(crc);
            x1 = Load(ref start, 16);
            x2 = Load(ref start, 32);
            x3 = Load(ref start, 48);
            x4 = Load(ref start, 64);
            x5 = Load(ref start, 80);
            x6 = Load(ref start, 96);
            x7 = Load(ref start, 112);
            FoldStrides(ref start, length, ref offset, ref x0, ref x1, ref x2, ref x3, ref x4, ref x5, ref x6, ref x7);
        }
        var lane = mFoldLane;
        var x = Fold(x0, lane) ^ x1;
        x = Fold(x, lane) ^ x2;
        x = Fold(x, lane) ^ x3;
        x = Fold(x, lane) ^ x4;
        x = Fold(x, lane) ^ x5;
        x = Fold(x, lane) ^ x6;
        x = Fold(x, lane) ^ x7;
        while (length - offset >= LANE_BYTES)
        {
            x = Fold(x, lane) ^ Load(ref start, offset);
            offset += LANE_BYTES;
        }
        Span<byte> folded = stackalloc byte[LANE_BYTES];
        x.AsByte().CopyTo(folded);
        return ComputeWithTables(data[(int)offset..], ComputeWithTables(folded));
    }

    /// <summary>Folds every whole stride after the first into the eight lanes, 16 bytes to a register.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void FoldStrides(ref byte start, nuint length, ref nuint offset, ref Vector128<ulong> x0, ref Vector128<ulong> x1,
        ref Vector128<ulong> x2, ref Vector128<ulong> x3, ref Vector128<ulong> x4, ref Vector128<ulong> x5, ref Vector128<ulong> x6, ref Vector128<ulong> x7)
    {
        var stride = mFoldStride;
        while (length - offset >= STRIDE)
        {
            x0 = Fold(x0, stride) ^ Load(ref start, offset);
            x1 = Fold(x1, stride) ^ Load(ref start, offset + 16);
            x2 = Fold(x2, stride) ^ Load(ref start, offset + 32);
            x3 = Fold(x3, stride) ^ Load(ref start, offset + 48);
            x4 = Fold(x4, stride) ^ Load(ref start, offset + 64);
            x5 = Fold(x5, stride) ^ Load(ref start, offset + 80);
            x6 = Fold(x6, stride) ^ Load(ref start, offset + 96);
            x7 = Fold(x7, stride) ^ Load(ref start, offset + 112);
            offset += STRIDE;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Load(ref byte start, nuint offset) => Vector128.LoadUnsafe(ref start, offset).AsUInt64();

    /// <summary>x × x^d modulo the polynomial, as a 128-bit value; <paramref name="k"/> holds the two factors of d.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Fold(Vector128<ulong> x, Vector128<ulong> k)
    {
        if (Pclmulqdq.IsSupported)
        {
            return Pclmulqdq.CarrylessMultiply(x, k, 0x00) ^ Pclmulqdq.CarrylessMultiply(x, k, 0x11);
        }
        if (ArmAes.IsSupported)
        {
            return ArmAes.PolynomialMultiplyWideningLower(x.GetLower(), k.GetLower()) ^ ArmAes.PolynomialMultiplyWideningUpper(x, k);
        }
        throw new PlatformNotSupportedException("Carry-less multiplication is not available");
    }

    /// <summary>The fold of <see cref="Fold(Vector128{ulong}, Vector128{ulong})"/> in each of the four 128-bit lanes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<ulong> Fold(Vector512<ulong> x, Vector512<ulong> k) =>
        Pclmulqdq.V512.CarrylessMultiply(x, k, 0x00) ^ Pclmulqdq.V512.CarrylessMultiply(x, k, 0x11);

    private static Vector512<ulong> Wide(Vector128<ulong> k)
    {
        var pair = Vector256.Create(k, k);
        return Vector512.Create(pair, pair);
    }

    /// <summary>x^<paramref name="exponent"/> modulo the polynomial, reflected: bit 63 stands for x^0.</summary>
    private static ulong PowerOfX(int exponent)
    {
        var value = 1UL << 63;
        for (var i = 0; i < exponent; i++)
        {
            value = (value & 1) != 0 ? (value >> 1) ^ REFLECTED_POLYNOMIAL : value >> 1;
        }
        return value;
    }

    private static ulong[] BuildTables()
    {
        var tables = new ulong[8 * 256];
        for (var i = 0; i < 256; i++)
        {
            var crc = (ulong)i;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ REFLECTED_POLYNOMIAL : crc >> 1;
            }
            tables[i] = crc;
        }
        for (var t = 1; t < 8; t++)
        {
            for (var i = 0; i < 256; i++)
            {
                var previous = tables[((t - 1) * 256) + i];
                tables[(t * 256) + i] = tables[(int)(previous & 0xFF)] ^ (previous >> 8);
            }
        }
        return tables;
    }
}
