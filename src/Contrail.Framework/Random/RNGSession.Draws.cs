namespace Contrail.Framework;

/// <summary>
/// The draws of the Frame's generator. The state advances by a fixed odd step and each output is a bijective
/// 32-bit mix of the new state (the "mulberry32" construction), so every state, the seed 0 included, starts a
/// full-period sequence of 2^32 well-mixed words. Draws:
/// <list type="bullet">
/// <item><see cref="NextUInt"/>: the raw 32-bit word.</item>
/// <item><see cref="Next()"/>: a fraction u in [0, 1), the top 16 bits of one word as the raw value.</item>
/// <item><see cref="Next(FP, FP)"/>: min + (max − min) × u.</item>
/// <item><see cref="Next(int, int)"/>: min + round(u × (max − 1 − min)), halves rounded up; over [0, n) the ends
/// 0 and n − 1 are drawn half as often as the values between them.</item>
/// </list>
/// Each draw consumes exactly one word.
/// </summary>
public partial struct RNGSession
{
    private const uint STEP = 0x6D2B79F5;

    public RNGSession(int seed)
    {
        State = (uint)seed;
    }

    /// <summary>Restarts the sequence from <paramref name="seed"/>; any seed, 0 too, gives a good sequence.</summary>
    public void Reset(int seed) => State = (uint)seed;

    public uint NextUInt()
    {
        State += STEP;
        var z = State;
        z = (z ^ (z >> 15)) * (z | 1);
        z ^= z + ((z ^ (z >> 7)) * (z | 61));
        return z ^ (z >> 14);
    }

    /// <summary>A uniform fraction in [0, 1) on the raw grid (0 … 65535 raw).</summary>
    public FP Next() => FP.FromRaw(NextUInt() >> 16);

    /// <summary>min + (max − min) × u with u from <see cref="Next()"/>: in [min, max) when min &lt; max.</summary>
    public FP Next(FP min, FP max) => min + (max - min) * Next();

    /// <summary>
    /// min + round(u × (max − 1 − min)), so a value in [min, max − 1] for min &lt; max; min when max ≤ min + 1
    /// (still consuming one word).
    /// </summary>
    public int Next(int min, int max)
    {
        var u = Next();
        var span = (long)max - 1 - min;
        if (span <= 0)
        {
            return min;
        }
        return (int)(min + ((u.RawValue * span + (FP.ONE_RAW / 2)) >> FP.FRACTION_BITS));
    }
}
