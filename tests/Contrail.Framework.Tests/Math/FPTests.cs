/*
 * Pins how FP rounds when it parses, multiplies and divides, and that the square root of a perfect
 * square has no error. The cases are small enough to work out by hand in raw units of 1/65536.
 */
using Contrail.Framework;

namespace Contrail.Framework.Tests;

public class FPTests
{
    /// <summary>
    /// For example, 0.1 times 65536 is 6553.6, which becomes 6554 and not 6553.
    /// </summary>
    [Theory]
    [InlineData(65536, "1")]
    [InlineData(-98304, "-1.5")]
    [InlineData(6554, "0.1")]
    [InlineData(0, "0")]
    public void ParseRoundsDecimalToNearestRaw(long expectedRaw, string text) =>
        Assert.Equal(expectedRaw, FP.Parse(text).RawValue);

    [Fact]
    public void MultiplicationTruncatesTowardNegativeInfinityAndDivisionTowardZero()
    {
        var tiny = FP.FromRaw(1);
        // The raw product is -1 · 32768, and dropping 16 bits rounds it down to -1. The positive
        // product gives 0, and so does the division, where -0.5 loses its fraction.
        Assert.Equal(-1, (-tiny * FP.Half).RawValue);
        Assert.Equal(0, (tiny * FP.Half).RawValue);
        Assert.Equal(0, (-tiny / FP.Two).RawValue);
    }

    [Theory]
    [InlineData(2, 4)]
    [InlineData(3, 9)]
    [InlineData(0, 0)]
    public void SqrtOfPerfectSquaresIsExact(int expected, int square) =>
        Assert.Equal(FP.FromInt(expected), FPMath.Sqrt(square));
}
