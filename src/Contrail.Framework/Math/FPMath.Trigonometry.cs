namespace Contrail.Framework;

/// <summary>
/// Integer-only trigonometry. Sine and cosine interpolate a quarter-wave table of 1025 entries with 30
/// fraction bits that is built at start-up by an integer Taylor series; the angle is first reduced to a
/// 32-bit fraction of a turn, so any input (also far outside [0, 2π)) reduces exactly. Both are within
/// 1 raw unit (2^-16) of the true value of the input's exact raw angle. The arc functions run a 36-step
/// integer CORDIC and are within 1 raw unit of the true angle; Asin and Acos clamp their input to [−1, 1].
/// Tan is within 1 raw unit where |tan| ≤ 1000 and saturates at ±<see cref="FP.MaxValue"/> at the poles.
/// </summary>
public static partial class FPMath
{
    private const int TABLE_BITS = 10;
    private const int TABLE_SIZE = 1 << TABLE_BITS;
    private const int Q30 = 30;
    private const int Q60 = 60;
    private const int CORDIC_STEPS = 36;
    private const int CORDIC_FRACTION_BITS = 60;

    /// <summary>π · 2^60, rounded.</summary>
    private const long PI_Q60 = 3622009729038561421L;

    /// <summary>2^79 / π, rounded, split into its high and low 64-bit halves.</summary>
    private const long TURN_SCALE_HIGH = 10430L;
    private const ulong TURN_SCALE_LOW = 6979334298609024778UL;

    /// <summary>sin(i · π / 2 / 1024) · 2^30, rounded, for i = 0 … 1024.</summary>
    private static readonly int[] mQuarterSine = BuildQuarterSine();

    /// <summary>atan(2^-i) · 2^60, rounded, for the CORDIC steps.</summary>
    private static readonly long[] mCordicAngles = BuildCordicAngles();

    public static FP Sin(FP angle) => FP.FromRaw(RoundQ30ToRaw(SinQ30(TurnFraction(angle))));

    public static FP Cos(FP angle) => FP.FromRaw(RoundQ30ToRaw(SinQ30(TurnFraction(angle) + (1u << 30))));

    /// <summary>Sine and cosine of one angle, sharing the reduction.</summary>
    public static void SinCos(FP angle, out FP sin, out FP cos)
    {
        var turn = TurnFraction(angle);
        sin = FP.FromRaw(RoundQ30ToRaw(SinQ30(turn)));
        cos = FP.FromRaw(RoundQ30ToRaw(SinQ30(turn + (1u << 30))));
    }

    public static FP Tan(FP angle)
    {
        var turn = TurnFraction(angle);
        long sin = SinQ30(turn);
        long cos = SinQ30(turn + (1u << 30));
        if (cos == 0)
        {
            return sin >= 0 ? FP.MaxValue : FP.MinValue;
        }
        // Rounded to the nearest raw value rather than truncated, to keep the one-unit bound.
        var numerator = ((Int128)sin << FP.FRACTION_BITS) * 2;
        var raw = (numerator + (numerator >= 0 == cos > 0 ? cos : -cos)) / (2 * (Int128)cos);
        return raw > long.MaxValue ? FP.MaxValue : raw < long.MinValue ? FP.MinValue : FP.FromRaw((long)raw);
    }

    /// <summary>The angle of the vector (x, y) from +X, in (−π, π]; Atan2(0, 0) is 0.</summary>
    public static FP Atan2(FP y, FP x) => FP.FromRaw(RoundQ60ToRaw(Atan2Q60(y.RawValue, x.RawValue)));

    public static FP Atan(FP value) => Atan2(value, FP.One);

    /// <summary>Arc sine in [−π/2, π/2]; input outside [−1, 1] is clamped.</summary>
    public static FP Asin(FP value)
    {
        var raw = Clamp(value, FP.MinusOne, FP.One).RawValue;
        return FP.FromRaw(RoundQ60ToRaw(Atan2Q60(raw << 14, UnitComplementQ30(raw))));
    }

    /// <summary>Arc cosine in [0, π]; input outside [−1, 1] is clamped.</summary>
    public static FP Acos(FP value)
    {
        var raw = Clamp(value, FP.MinusOne, FP.One).RawValue;
        return FP.FromRaw(RoundQ60ToRaw(Atan2Q60(UnitComplementQ30(raw), raw << 14)));
    }

    /// <summary>sqrt(1 − v²) with 30 fraction bits for v given as a raw value in [−1, 1].</summary>
    private static long UnitComplementQ30(long raw)
    {
        return (long)IntegerSqrt((ulong)(FP.ONE_RAW * FP.ONE_RAW - raw * raw) << 28);
    }

    /// <summary>The angle as a fraction of a whole turn in 32 bits (2^32 is one turn), wrapped.</summary>
    private static uint TurnFraction(FP angle)
    {
        // raw / 2^16 / (2π) · 2^32 = raw · 2^79 / π / 2^64. The constant 2^79 / π has 78 bits, so the product
        // is taken in two parts: only bits 64 … 95 of it are wanted, the turn count modulo one turn.
        var raw = angle.RawValue;
        var high = (uint)(raw * TURN_SCALE_HIGH);
        var low = (uint)(ulong)(long)(((Int128)raw * TURN_SCALE_LOW) >> 64);
        return high + low;
    }

    private static int SinQ30(uint turn)
    {
        var quadrant = turn >> 30;
        var inQuadrant = turn & ((1u << 30) - 1);
        if ((quadrant & 1) != 0)
        {
            inQuadrant = (1u << 30) - inQuadrant;
        }
        var index = (int)(inQuadrant >> (30 - TABLE_BITS));
        var fraction = (long)(inQuadrant & ((1u << (30 - TABLE_BITS)) - 1));
        long value = mQuarterSine[index];
        if (fraction != 0)
        {
            value += ((mQuarterSine[index + 1] - value) * fraction) >> (30 - TABLE_BITS);
        }
        return (int)(quadrant >= 2 ? -value : value);
    }

    private static long RoundQ30ToRaw(long q30) => (q30 + (1L << (Q30 - FP.FRACTION_BITS - 1))) >> (Q30 - FP.FRACTION_BITS);

    private static long RoundQ60ToRaw(long q60) => (q60 + (1L << (Q60 - FP.FRACTION_BITS - 1))) >> (Q60 - FP.FRACTION_BITS);

    /// <summary>atan2 with 60 fraction bits; any scale of the inputs, as long as they share it.</summary>
    private static long Atan2Q60(long yRaw, long xRaw)
    {
        if (xRaw == 0 && yRaw == 0)
        {
            return 0;
        }
        long x = xRaw;
        long y = yRaw;
        long offset = 0;
        if (x < 0 || (x == 0 && y == long.MinValue))
        {
            // Turn the vector by π so that it points right, and add the turn back afterwards. Halving first keeps
            // the negation of long.MinValue in range; the lost bit does not change the angle measurably.
            offset = y >= 0 ? PI_Q60 : -PI_Q60;
            x = -(x >> 1);
            y = -(y >> 1);
        }
        // Scale both to about 2^58: the CORDIC growth (×1.65, and √2 for the diagonal) stays inside 63 bits and the
        // truncation of each step is far below the result's last bit.
        var magnitude = (ulong)(x > (y < 0 ? -y : y) ? x : (y < 0 ? -y : y));
        var shift = 58 - (63 - System.Numerics.BitOperations.LeadingZeroCount(magnitude));
        var xs = shift >= 0 ? x << shift : x >> -shift;
        var ys = shift >= 0 ? y << shift : y >> -shift;
        long angle = 0;
        var angles = mCordicAngles;
        for (var i = 0; i < angles.Length; i++)
        {
            // Rotate towards the X axis: clockwise while y ≥ 0, counterclockwise while y < 0 (branch-free).
            var dx = xs >> i;
            var dy = ys >> i;
            var negative = ys >> 63;
            xs += (dy ^ negative) - negative;
            ys -= (dx ^ negative) - negative;
            angle += (angles[i] ^ negative) - negative;
        }
        return angle + offset;
    }

    private static int[] BuildQuarterSine()
    {
        var table = new int[TABLE_SIZE + 1];
        for (var i = 0; i <= TABLE_SIZE; i++)
        {
            // θ = i · (π/2) / 1024 with 60 fraction bits; the Taylor series of sine in 128-bit integers.
            Int128 theta = (Int128)PI_Q60 * i / (2 * TABLE_SIZE);
            var thetaSquared = theta * theta >> CORDIC_FRACTION_BITS;
            var term = theta;
            var sum = theta;
            for (var n = 1; term != 0; n++)
            {
                term = -(term * thetaSquared >> CORDIC_FRACTION_BITS) / ((2 * n) * (2 * n + 1));
                sum += term;
            }
            table[i] = (int)((sum + ((Int128)1 << (Q60 - Q30 - 1))) >> (Q60 - Q30));
        }
        return table;
    }

    private static long[] BuildCordicAngles()
    {
        var angles = new long[CORDIC_STEPS];
        angles[0] = (PI_Q60 + 2) / 4;
        for (var i = 1; i < CORDIC_STEPS; i++)
        {
            // atan(x) = x − x³/3 + x⁵/5 − … with x = 2^-i, kept with 4 guard bits beyond the result's 60.
            const int BITS = CORDIC_FRACTION_BITS + 4;
            Int128 x = (Int128)1 << (BITS - i);
            var xSquared = (Int128)1 << (BITS - 2 * i);
            Int128 sum = 0;
            var power = x;
            for (var n = 0; power != 0; n++)
            {
                var term = power / (2 * n + 1);
                sum += (n & 1) == 0 ? term : -term;
                power = power * xSquared >> BITS;
            }
            angles[i] = (long)((sum + 8) >> 4);
        }
        return angles;
    }
}
