/*
 * Covers rounding, angle wrapping, vector direction, text conversion and square root of the
 * fixed-point type FP. Values are compared as raw integers, where 65536 raw units make 1, so a
 * result that is off by the smallest step fails. Tables of fixed cases pin the boundaries, and
 * sampled tests check a property over wide ranges.
 */
using CsCheck;

namespace Contrail.Framework.Tests;

public class FPMathRoundingTests
{
    [Theory]
    [InlineData("2", "2.5", "3", "3")]
    [InlineData("-3", "-2.5", "-2", "-3")]
    [InlineData("-1", "-0.25", "0", "0")]
    [InlineData("7", "7", "7", "7")]
    public void FloorCeilingAndRoundHalfAwayFromZero(string floor, string value, string ceiling, string round)
    {
        var v = FP.Parse(value);
        Assert.Equal(FP.Parse(floor), FPMath.Floor(v));
        Assert.Equal(FP.Parse(ceiling), FPMath.Ceiling(v));
        Assert.Equal(FP.Parse(round), FPMath.Round(v));
    }

    /// <summary>
    /// A full turn is 411775 raw, 2π times 65536 rounded. The result runs from 0 to 411774: a whole
    /// turn gives 0, -1 gives 411774, and -100 less two turns gives 411675.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 411775)]
    [InlineData(1, 411776)]
    [InlineData(411774, -1)]
    [InlineData(411775 - 100, -100 - 2 * 411775)]
    public void WrapAngleLandsInZeroToTwoPi(long expectedRaw, long angleRaw) =>
        Assert.Equal(expectedRaw, FPMath.WrapAngle(FP.FromRaw(angleRaw)).RawValue);

    /// <summary>
    /// The quarter turns are 102944, 205887 and 308831 raw. Straight down gives 308831, three
    /// quarters of a turn, and not a negative angle.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(102944, 0, 1)]
    [InlineData(205887, -1, 0)]
    [InlineData(308831, 0, -1)]
    public void AngleOfVectorIsCounterclockwiseFromPlusX(long expectedRaw, int x, int y) =>
        Assert.Equal(expectedRaw, FPMath.Angle(new FPVector2(x, y)).RawValue);

    [Fact]
    public void RotateTurnsCounterclockwise()
    {
        var turned = FPVector2.Right.Rotate(FP.PiOver2);
        // The quarter turn is itself rounded to a raw unit, so the result may miss (0, 1) by two
        // units, but Y may not exceed 1.
        Assert.InRange(turned.X.RawValue, -2, 2);
        Assert.InRange(turned.Y.RawValue, 65534, 65536);
    }

    [Fact]
    public void ParseAndToStringRoundTrip() =>
        Gen.Long[-(1L << 46), 1L << 46].Sample(raw => FP.Parse(FP.FromRaw(raw).ToString()).RawValue == raw);

    [Fact]
    public void SqrtIsTheExactFloorOfTheRootOverTheWholeRange() =>
        Gen.Select(Gen.Long[0, long.MaxValue], Gen.Int[0, 62]).Sample((value, shift) =>
        {
            // Shifting by a random amount spreads the samples over all magnitudes; unshifted
            // values would nearly all be huge.
            var raw = value >> shift;
            var root = (Int128)FPMath.Sqrt(FP.FromRaw(raw)).RawValue;
            // The root in raw units is the floor of √(raw · 65536), so it is checked by squaring
            // and without floating point. For 2, raw 131072, the square is 2^33 and the root
            // 92681, as 92682 squared is already larger. Int128 is needed because the shifted
            // value can take 79 bits.
            var square = (Int128)raw << 16;
            return root * root <= square && (root + 1) * (root + 1) > square;
        });
}
