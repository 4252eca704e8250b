namespace Contrail.Framework;

/// <summary>Integer-only maths on <see cref="FP"/>.</summary>
public static partial class FPMath
{
    /// <summary>Square root, exact to the raw unit: the floor of the true root. Negative input gives 0.</summary>
    public static FP Sqrt(FP value)
    {
        if (value.RawValue <= 0)
        {
            return FP.Zero;
        }
        // sqrt(raw / 2^16) * 2^16 = sqrt(raw * 2^16): the integer root of the widened raw value, digit by digit
        // from the highest power of four present. Values below 2^47 (all game values) fit in 64 bits.
        if (value.RawValue < 1L << 47)
        {
            return FP.FromRaw((long)IntegerSqrt((ulong)value.RawValue << FP.FRACTION_BITS));
        }
        var wide = (UInt128)value.RawValue << FP.FRACTION_BITS;
        UInt128 wideRoot = 0;
        UInt128 wideBit = (UInt128)1 << ((127 - (int)UInt128.LeadingZeroCount(wide)) & ~1);
        while (wideBit != 0)
        {
            if (wide >= wideRoot + wideBit)
            {
                wide -= wideRoot + wideBit;
                wideRoot = (wideRoot >> 1) + wideBit;
            }
            else
            {
                wideRoot >>= 1;
            }
            wideBit >>= 2;
        }
        return FP.FromRaw((long)wideRoot);
    }

    /// <summary>The floor of the square root of a 64-bit integer.</summary>
    private static ulong IntegerSqrt(ulong n)
    {
        if (n == 0)
        {
            return 0;
        }
        ulong root = 0;
        var bit = 1UL << ((63 - System.Numerics.BitOperations.LeadingZeroCount(n)) & ~1);
        while (bit != 0)
        {
            if (n >= root + bit)
            {
                n -= root + bit;
                root = (root >> 1) + bit;
            }
            else
            {
                root >>= 1;
            }
            bit >>= 2;
        }
        return root;
    }

    public static FP Abs(FP value) => value.RawValue < 0 ? -value : value;

    public static FP Min(FP a, FP b) => a < b ? a : b;

    public static FP Max(FP a, FP b) => a > b ? a : b;

    public static FP Clamp(FP value, FP min, FP max) => value < min ? min : value > max ? max : value;

    public static FP Clamp01(FP value) => Clamp(value, FP.Zero, FP.One);

    /// <summary>a + (b − a) · t with t clamped to [0, 1].</summary>
    public static FP Lerp(FP a, FP b, FP t) => a + (b - a) * Clamp01(t);

    public static int Sign(FP value) => value.RawValue > 0 ? 1 : value.RawValue < 0 ? -1 : 0;
}
