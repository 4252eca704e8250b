/*
 * Compares the fixed-point trigonometry of FPMath with System.Math, mostly to within one raw unit,
 * which is 1/65536. Exact turns an FP into a double for that comparison, and RAW is the tolerance
 * unit. Sweeps and random samples cover the ordinary range, while separate tests cover huge
 * angles, axes, extreme values, clamped input and the pole of the tangent. The last test pins
 * exact bits, which a tolerance cannot do.
 */
using CsCheck;

namespace Contrail.Framework.Tests;

public class FPMathTrigonometryTests
{
    private const double RAW = 1.0 / 65536;

    private static double Exact(FP value) => value.RawValue / 65536.0;

    [Fact]
    public void SinAndCosAreWithinOneRawUnitOverSeveralTurns()
    {
        // The sweep covers three turns each way. A turn of 411775 is not a multiple of 37, so
        // later turns land on other points of the circle than earlier ones.
        for (long raw = -3 * 411775; raw <= 3 * 411775; raw += 37)
        {
            var angle = FP.FromRaw(raw);
            Assert.InRange(Exact(FPMath.Sin(angle)) - Math.Sin(Exact(angle)), -RAW, RAW);
            Assert.InRange(Exact(FPMath.Cos(angle)) - Math.Cos(Exact(angle)), -RAW, RAW);
        }
    }

    /// <summary>
    /// The angles are multiples of π rounded to raw units, so the sine is not exactly the listed
    /// value; four decimal places allow for that. For example 34315 is π/6, whose sine is 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.0, 102944)]
    [InlineData(0.0, 205887)]
    [InlineData(-1.0, 308831)]
    [InlineData(0.5, 34315)]
    public void SinHitsKnownValues(double expected, long angleRaw) =>
        Assert.Equal(expected, Exact(FPMath.Sin(FP.FromRaw(angleRaw))), 4);

    [Fact]
    public void HugeAnglesReduceExactly()
    {
        var angle = FP.FromRaw(long.MaxValue / 3);
        var twoPi = 6.2831853071795864769252867666m;
        // The expected value is reduced in decimal first. This angle needs 62 bits and a double
        // holds 53, so passing it straight to Math.Sin would lose the low bits of the angle. The
        // reduced angle is small enough to convert to double.
        var expected = Math.Sin((double)decimal.Remainder(long.MaxValue / 3 / 65536m, twoPi));
        Assert.InRange(Exact(FPMath.Sin(angle)) - expected, -64 * RAW, 64 * RAW);
    }

    [Fact]
    public void SinSquaredPlusCosSquaredIsOne() =>
        Gen.Long[-100 * 65536, 100 * 65536].Sample(raw =>
        {
            FPMath.SinCos(FP.FromRaw(raw), out var sin, out var cos);
            var sum = sin * sin + cos * cos;
            // Sine and cosine are each rounded and both products are truncated, so the sum may
            // miss 1 by a few raw units.
            return FPMath.Abs(sum - FP.One).RawValue <= 4;
        });

    [Fact]
    public void Atan2IsWithinOneRawUnitAllAround() =>
        Gen.Select(Gen.Long[-1000 * 65536, 1000 * 65536], Gen.Long[-1000 * 65536, 1000 * 65536]).Sample((y, x) =>
        {
            var result = Exact(FPMath.Atan2(FP.FromRaw(y), FP.FromRaw(x)));
            // The raw values go in unscaled, because the common factor of 65536 cancels in the
            // ratio. The point (0, 0) has no direction and is left to the fixed cases below.
            var expected = Math.Atan2(y, x);
            return (x == 0 && y == 0) || Math.Abs(result - expected) <= RAW;
        });

    /// <summary>
    /// Unlike the wrapped angle of a vector, the result is signed: straight down gives -102944, a
    /// negative quarter turn. The diagonal gives 51472, which is π/4 in raw units.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(205887, 0, -1)]
    [InlineData(102944, 1, 0)]
    [InlineData(-102944, -1, 0)]
    [InlineData(51472, 1, 1)]
    public void Atan2OnAxesAndDiagonals(long expectedRaw, int y, int x) =>
        Assert.Equal(expectedRaw, FPMath.Atan2(y, x).RawValue);

    [Fact]
    public void Atan2HandlesTheExtremeRawValues()
    {
        Assert.Equal(-FP.PiOver2, FPMath.Atan2(FP.MinValue, FP.Zero));
        Assert.Equal(FP.Pi, FPMath.Atan2(FP.Zero, FP.MinValue));
        // Both coordinates at the minimum point along the diagonal of the third quadrant, so the
        // result is -3π/4, or -154416 raw.
        Assert.Equal(FP.FromRaw(-154416), FPMath.Atan2(FP.MinValue, FP.MinValue));
        Assert.Equal(FP.PiOver4, FPMath.Atan2(FP.MaxValue, FP.MaxValue));
    }

    [Fact]
    public void AsinAndAcosAreWithinOneRawUnitAndClampTheirInput()
    {
        // The stride starts at exactly -1 and its last value is 65532, just under 1. The exact
        // upper end is used only in the clamping check after the loop.
        for (long raw = -65536; raw <= 65536; raw += 7)
        {
            var value = FP.FromRaw(raw);
            Assert.InRange(Exact(FPMath.Asin(value)) - Math.Asin(Exact(value)), -RAW, RAW);
            Assert.InRange(Exact(FPMath.Acos(value)) - Math.Acos(Exact(value)), -RAW, RAW);
        }
        Assert.Equal(FPMath.Acos(FP.One), FPMath.Acos(FP.Two));
        Assert.Equal(FPMath.Asin(FP.MinusOne), FPMath.Asin(-FP.Two));
    }

    [Fact]
    public void TanMatchesWhereFiniteAndSaturatesAtThePole()
    {
        for (long raw = -100000; raw <= 100000; raw += 13)
        {
            var angle = FP.FromRaw(raw);
            var expected = Math.Tan(Exact(angle));
            // The tolerance grows with the slope of the tangent, 1 + tan². An angle or ratio that
            // is off by one unit is magnified by that much: about 1 near zero, but near 500 at the
            // ends of the sweep, where the tangent is about 22.
            Assert.InRange(Exact(FPMath.Tan(angle)) - expected, -RAW * (1 + expected * expected), RAW * (1 + expected * expected));
        }
        // Only the size is checked. The rounded π/2 does not hit the pole exactly, so the sign is
        // left open.
        Assert.True(FPMath.Abs(FPMath.Tan(FP.PiOver2)) > FP.FromInt(10000));
    }

    [Fact]
    public void ResultsAreTheSameBitsOnEveryCall()
    {
        var angle = FP.FromRaw(123456789);
        var first = (FPMath.Sin(angle), FPMath.Cos(angle), FPMath.Atan2(angle, FP.Pi), FPMath.Asin(FP.Half));
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(first, (FPMath.Sin(angle), FPMath.Cos(angle), FPMath.Atan2(angle, FP.Pi), FPMath.Asin(FP.Half)));
        }
        // Fixed bits guard against a change to the tables or the reduction slipping in unnoticed.
        Assert.Equal(32768, FPMath.Sin(FP.FromRaw(34315)).RawValue);
        // The inverse of the case above: 34315 and 32768 must map to each other in both
        // directions.
        Assert.Equal(34315, FPMath.Asin(FP.Half).RawValue);
    }
}
