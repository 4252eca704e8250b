/*
 * Pairs two FP coordinates and builds every operation from FP's operators, so results inherit FP's
 * rounding: products truncate downward, quotients toward zero. Lengths run from SqrMagnitude
 * through FPMath.Sqrt to Magnitude, which Normalized and Distance use, while turning by an angle
 * goes through FPMath.SinCos. The fields are public and mutable, but the methods and operators
 * here return new values and leave their operands unchanged.
 */
using System.Runtime.CompilerServices;

namespace Contrail.Framework;

/// <summary>Two fixed-point coordinates; all arithmetic goes through <see cref="FP"/>.</summary>
public struct FPVector2 : IEquatable<FPVector2>
{
    public FP X;
    public FP Y;

    public FPVector2(FP x, FP y)
    {
        X = x;
        Y = y;
    }

    public static FPVector2 Zero => default;
    public static FPVector2 One => new(FP.One, FP.One);
    public static FPVector2 Right => new(FP.One, FP.Zero);
    public static FPVector2 Left => new(FP.MinusOne, FP.Zero);
    public static FPVector2 Up => new(FP.Zero, FP.One);
    public static FPVector2 Down => new(FP.Zero, FP.MinusOne);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FPVector2 operator +(FPVector2 a, FPVector2 b) => new(a.X + b.X, a.Y + b.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FPVector2 operator -(FPVector2 a, FPVector2 b) => new(a.X - b.X, a.Y - b.Y);

    public static FPVector2 operator -(FPVector2 a) => new(-a.X, -a.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FPVector2 operator *(FPVector2 a, FP s) => new(a.X * s, a.Y * s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FPVector2 operator *(FP s, FPVector2 a) => new(a.X * s, a.Y * s);

    public static FPVector2 operator /(FPVector2 a, FP s) => new(a.X / s, a.Y / s);

    public static bool operator ==(FPVector2 a, FPVector2 b) => a.X == b.X && a.Y == b.Y;
    public static bool operator !=(FPVector2 a, FPVector2 b) => !(a == b);

    /// <summary>
    /// Each square truncates separately, so a coordinate below 1/256 adds nothing: raw 255 · 255
    /// &gt;&gt; 16 is 0. Coordinates must stay below 2^23 units for the sum to fit in an FP.
    /// </summary>
    public readonly FP SqrMagnitude => X * X + Y * Y;

    public readonly FP Magnitude => FPMath.Sqrt(SqrMagnitude);

    /// <summary>The unit vector in this direction; the zero vector stays zero.</summary>
    public readonly FPVector2 Normalized
    {
        get
        {
            var length = Magnitude;
            // Testing the length, not the coordinates, also catches tiny vectors whose squares
            // truncate to zero, which would otherwise divide by zero. The result is only nearly
            // unit length: (1, 1) gives raw 46341 in both coordinates.
            return length.RawValue == 0 ? Zero : new FPVector2(X / length, Y / length);
        }
    }

    /// <summary>
    /// Both products round down, so negating one vector may not exactly negate the result: raw 1 ·
    /// 1 gives 0, but raw −1 · 1 gives −1.
    /// </summary>
    public static FP Dot(FPVector2 a, FPVector2 b) => a.X * b.X + a.Y * b.Y;

    /// <summary>The z component of the 3D cross product: positive when b lies counterclockwise of a.</summary>
    public static FP Cross(FPVector2 a, FPVector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The vector turned counterclockwise by a quarter turn: (−Y, X).</summary>
    public readonly FPVector2 Perpendicular => new(-Y, X);

    /// <summary>The vector turned counterclockwise by <paramref name="angle"/> radians.</summary>
    public readonly FPVector2 Rotate(FP angle)
    {
        FPMath.SinCos(angle, out var sin, out var cos);
        return new FPVector2(X * cos - Y * sin, X * sin + Y * cos);
    }

    /// <summary>The unit vector (cos a, sin a).</summary>
    public static FPVector2 FromAngle(FP angle)
    {
        FPMath.SinCos(angle, out var sin, out var cos);
        return new FPVector2(cos, sin);
    }

    public static FP Distance(FPVector2 a, FPVector2 b) => (a - b).Magnitude;

    /// <summary>
    /// Skips the square root; compare it with a squared distance.
    /// </summary>
    public static FP DistanceSquared(FPVector2 a, FPVector2 b) => (a - b).SqrMagnitude;

    public readonly bool Equals(FPVector2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is FPVector2 other && Equals(other);
    /// <summary>
    /// HashCode is seeded per process, so this value must not be stored or compared between
    /// machines.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(X.RawValue, Y.RawValue);
    public override readonly string ToString() => $"({X}, {Y})";
}
