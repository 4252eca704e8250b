namespace Contrail.Framework;

public static partial class FPMath
{
    /// <summary>The largest whole number not above the value.</summary>
    public static FP Floor(FP value) => FP.FromRaw(value.RawValue & ~(FP.ONE_RAW - 1));

    /// <summary>The smallest whole number not below the value.</summary>
    public static FP Ceiling(FP value) => FP.FromRaw((value.RawValue + (FP.ONE_RAW - 1)) & ~(FP.ONE_RAW - 1));

    /// <summary>The nearest whole number; halves round away from zero (2.5 → 3, −2.5 → −3).</summary>
    public static FP Round(FP value) =>
        value.RawValue >= 0
            ? Floor(FP.FromRaw(value.RawValue + FP.ONE_RAW / 2))
            : -Floor(FP.FromRaw(-value.RawValue + FP.ONE_RAW / 2));

    /// <summary><see cref="Round"/> as an integer.</summary>
    public static int RoundToInt(FP value) => Round(value).AsInt;

    /// <summary>The value wrapped into [0, length) for a positive length: value − floor(value / length) · length.</summary>
    public static FP Repeat(FP value, FP length)
    {
        var remainder = value.RawValue % length.RawValue;
        return FP.FromRaw(remainder < 0 ? remainder + length.RawValue : remainder);
    }

    /// <summary>An angle wrapped into [0, 2π) with 2π = <see cref="FP.PiTimes2"/>.</summary>
    public static FP WrapAngle(FP angle) => Repeat(angle, FP.PiTimes2);

    /// <summary>The counterclockwise angle of a vector from +X in [0, 2π); the zero vector gives 0.</summary>
    public static FP Angle(FPVector2 vector) => WrapAngle(Atan2(vector.Y, vector.X));
}
