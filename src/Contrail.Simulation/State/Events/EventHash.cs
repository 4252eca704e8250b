using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Field hashes of event hash codes: 32-bit with wrap-around.</summary>
internal static class EventHash
{
    /// <summary>The low 32 bits of the raw value XOR the high 32 bits.</summary>
    public static int Of(FP value) => unchecked((int)value.RawValue ^ (int)(value.RawValue >> 32));

    /// <summary>(17 × 31 + hash(X)) × 31 + hash(Y).</summary>
    public static int Of(FPVector2 value) => unchecked((17 * 31 + Of(value.X)) * 31 + Of(value.Y));
}
