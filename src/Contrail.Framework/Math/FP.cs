using System.Globalization;
using System.Runtime.CompilerServices;

namespace Contrail.Framework;

/// <summary>
/// Signed fixed-point number: a 64-bit raw value with 16 fraction bits (raw 65536 is 1).
/// Multiplication truncates toward negative infinity (an arithmetic shift of the 128-bit product);
/// division truncates toward zero (integer division of the widened dividend). Neither reads a float.
/// </summary>
public readonly struct FP : IEquatable<FP>, IComparable<FP>
{
    public const int FRACTION_BITS = 16;
    public const long ONE_RAW = 1L << FRACTION_BITS;

    /// <summary>The raw 64-bit value; 65536 stands for 1.</summary>
    public readonly long RawValue;

    private FP(long raw) => RawValue = raw;

    public static readonly FP Zero = new(0);
    public static readonly FP One = new(ONE_RAW);
    public static readonly FP MinusOne = new(-ONE_RAW);
    public static readonly FP Two = new(2 * ONE_RAW);
    public static readonly FP Half = new(ONE_RAW / 2);
    /// <summary>The smallest positive value, 1/65536.</summary>
    public static readonly FP Epsilon = new(1);
    public static readonly FP MaxValue = new(long.MaxValue);
    public static readonly FP MinValue = new(long.MinValue);
    /// <summary>π rounded to the nearest raw value (205887).</summary>
    public static readonly FP Pi = new(205887);
    public static readonly FP PiTimes2 = new(411775);
    public static readonly FP PiOver2 = new(102944);
    public static readonly FP PiOver4 = new(51472);
    /// <summary>π / 180, rounded to the nearest raw value.</summary>
    public static readonly FP Deg2Rad = new(1144);
    /// <summary>180 / π, rounded to the nearest raw value.</summary>
    public static readonly FP Rad2Deg = new(3754936);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FP FromRaw(long raw) => new(raw);

    public static implicit operator FP(int value) => new((long)value << FRACTION_BITS);

    /// <summary>Exact conversion of a whole number of units.</summary>
    public static FP FromInt(long value) => new(value << FRACTION_BITS);

    /// <summary>numerator / denominator, truncated toward zero; for authored constants such as 3/10.</summary>
    public static FP FromFraction(long numerator, long denominator) =>
        new((long)(((Int128)numerator << FRACTION_BITS) / denominator));

    /// <summary>
    /// Parses a decimal such as "-12.375" with integer arithmetic only, so that content loads to the same bits
    /// everywhere. Digits past the precision of 16 fraction bits are rounded to the nearest raw value.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> text, out FP value)
    {
        value = Zero;
        text = text.Trim();
        if (text.IsEmpty)
        {
            return false;
        }
        var negative = text[0] == '-';
        if (negative || text[0] == '+')
        {
            text = text[1..];
        }
        var dot = text.IndexOf('.');
        var wholePart = dot < 0 ? text : text[..dot];
        var fractionPart = dot < 0 ? ReadOnlySpan<char>.Empty : text[(dot + 1)..];
        if (wholePart.IsEmpty && fractionPart.IsEmpty)
        {
            return false;
        }
        Int128 whole = 0;
        foreach (var c in wholePart)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
            whole = whole * 10 + (c - '0');
            if (whole > int.MaxValue)
            {
                return false;
            }
        }
        Int128 numerator = 0;
        Int128 denominator = 1;
        foreach (var c in fractionPart)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
            if (denominator < 1_000_000_000_000_000_000)
            {
                numerator = numerator * 10 + (c - '0');
                denominator *= 10;
            }
        }
        var fractionRaw = ((numerator << FRACTION_BITS) + denominator / 2) / denominator;
        var raw = (long)((whole << FRACTION_BITS) + fractionRaw);
        value = new FP(negative ? -raw : raw);
        return true;
    }

    public static FP Parse(string text) =>
        TryParse(text, out var value) ? value : throw new FormatException($"'{text}' is not a fixed-point number");

    /// <summary>The value truncated toward negative infinity to a whole number.</summary>
    public int AsInt => (int)(RawValue >> FRACTION_BITS);

    /// <summary>For views and logs only: never read inside a tick.</summary>
    public float AsFloat => RawValue / (float)ONE_RAW;

    /// <summary>For views and logs only: never read inside a tick.</summary>
    public double AsDouble => RawValue / (double)ONE_RAW;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FP operator +(FP a, FP b) => new(a.RawValue + b.RawValue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FP operator -(FP a, FP b) => new(a.RawValue - b.RawValue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FP operator -(FP a) => new(-a.RawValue);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FP operator *(FP a, FP b) => new((long)(((Int128)a.RawValue * b.RawValue) >> FRACTION_BITS));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FP operator *(FP a, int b) => new(a.RawValue * b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FP operator *(int a, FP b) => new(a * b.RawValue);

    /// <summary>Truncates toward zero; a zero divisor throws <see cref="DivideByZeroException"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FP operator /(FP a, FP b) => new((long)(((Int128)a.RawValue << FRACTION_BITS) / b.RawValue));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FP operator /(FP a, int b) => new(a.RawValue / b);

    public static FP operator %(FP a, FP b) => new(a.RawValue % b.RawValue);

    public static bool operator ==(FP a, FP b) => a.RawValue == b.RawValue;
    public static bool operator !=(FP a, FP b) => a.RawValue != b.RawValue;
    public static bool operator <(FP a, FP b) => a.RawValue < b.RawValue;
    public static bool operator >(FP a, FP b) => a.RawValue > b.RawValue;
    public static bool operator <=(FP a, FP b) => a.RawValue <= b.RawValue;
    public static bool operator >=(FP a, FP b) => a.RawValue >= b.RawValue;

    public bool Equals(FP other) => RawValue == other.RawValue;
    public override bool Equals(object? obj) => obj is FP other && Equals(other);
    public override int GetHashCode() => RawValue.GetHashCode();
    public int CompareTo(FP other) => RawValue.CompareTo(other.RawValue);

    /// <summary>Exact decimal form of the value, up to 16 fraction digits, for logs and content files.</summary>
    public override string ToString()
    {
        var negative = RawValue < 0;
        var magnitude = negative ? -(Int128)RawValue : RawValue;
        var whole = magnitude >> FRACTION_BITS;
        var fraction = magnitude & (ONE_RAW - 1);
        var text = whole.ToString(CultureInfo.InvariantCulture);
        if (fraction != 0)
        {
            var digits = new System.Text.StringBuilder(".");
            while (fraction != 0)
            {
                fraction *= 10;
                digits.Append((char)('0' + (int)(fraction >> FRACTION_BITS)));
                fraction &= ONE_RAW - 1;
            }
            text += digits.ToString();
        }
        return negative ? "-" + text : text;
    }
}
