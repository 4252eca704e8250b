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
        // sqrt(raw / 2^16) * 2^16 = sqrt(raw * 2^16): the integer root of the widened raw value.
        var n = (UInt128)value.RawValue << FP.FRACTION_BITS;
        UInt128 root = 0;
        UInt128 bit = (UInt128)1 << 126;
        while (bit > n)
        {
            bit >>= 2;
        }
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
        return FP.FromRaw((long)root);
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
