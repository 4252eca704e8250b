/*
 * Checks the random number generator: its raw words, its fractions, and the integer and
 * fixed-point ranges built on them. Fixed seeds make the statistical checks repeatable, and exact
 * rounding is tested by searching for a state whose next draw is a chosen fraction.
 */
namespace Contrail.Framework.Tests;

public class RNGSessionTests
{
    [Fact]
    public void SeedZeroGivesAVariedSequence()
    {
        var rng = new RNGSession(0);
        var seen = new HashSet<uint>();
        var ones = 0L;
        for (var i = 0; i < 10000; i++)
        {
            var word = rng.NextUInt();
            seen.Add(word);
            ones += System.Numerics.BitOperations.PopCount(word);
        }
        Assert.Equal(10000, seen.Count);
        // A 32-bit word with evenly spread bits has 16 ones on average.
        Assert.InRange(ones / 10000.0, 15.8, 16.2);
    }

    [Fact]
    public void SameSeedSameSequenceAndCopiesContinueAlike()
    {
        var a = new RNGSession(42);
        var b = new RNGSession(42);
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(a.NextUInt(), b.NextUInt());
        }
        // The assignment has to carry over the position after 100 draws, not just the seed.
        var copy = a;
        Assert.Equal(a.Next(0, 7), copy.Next(0, 7));
        Assert.NotEqual(new RNGSession(1).NextUInt(), new RNGSession(2).NextUInt());
    }

    [Fact]
    public void FixedSeedZeroSequence()
    {
        // Pinned so that a change to the generator, which would break replays and peers, shows up here.
        var rng = new RNGSession(0);
        var words = new[] { rng.NextUInt(), rng.NextUInt(), rng.NextUInt() };
        Assert.Equal(new uint[] { 1144304738, 1416247, 958946056 }, words);
    }

    [Fact]
    public void FractionDrawsStayInZeroToOneAndSpreadEvenly()
    {
        var rng = new RNGSession(0);
        var buckets = new int[10];
        for (var i = 0; i < 100000; i++)
        {
            var u = rng.Next();
            Assert.InRange(u.RawValue, 0, 65535);
            // Maps raw 0..65535 to buckets 0..9: 6553 * 10 / 65536 gives 0, 6554 gives 1 and 65535
            // gives 9.
            buckets[u.RawValue * 10 / 65536]++;
        }
        Assert.All(buckets, count => Assert.InRange(count, 9500, 10500));
    }

    [Fact]
    public void IntegerDrawRoundsSoEndsComeHalfAsOften()
    {
        var rng = new RNGSession(0);
        var counts = new int[7];
        const int DRAWS = 120000;
        for (var i = 0; i < DRAWS; i++)
        {
            counts[rng.Next(0, 7)]++;
        }
        // Rounding u * 6 gives 0 only for u * 6 below 0.5 and 6 only from 5.5 up, half the width
        // the inner values get. That makes about 10000 draws for each end and 20000 for each value
        // between.
        Assert.InRange(counts[0], DRAWS / 12 * 0.95, DRAWS / 12 * 1.05);
        Assert.InRange(counts[6], DRAWS / 12 * 0.95, DRAWS / 12 * 1.05);
        for (var k = 1; k < 6; k++)
        {
            Assert.InRange(counts[k], DRAWS / 6 * 0.95, DRAWS / 6 * 1.05);
        }
    }

    /// <summary>A generator whose next fraction is exactly <paramref name="fractionRaw"/>, found by search.</summary>
    private static RNGSession WithNextFraction(long fractionRaw)
    {
        // The fraction is the top 16 bits of the next word, so fractionRaw must lie in 0..65535; a
        // larger value would never be found.
        for (uint state = 0; ; state++)
        {
            var probe = new RNGSession { State = state };
            if (probe.NextUInt() >> 16 == fractionRaw)
            {
                // The probe has already used up its draw, so a fresh session with the same state
                // is returned.
                return new RNGSession { State = state };
            }
        }
    }

    /// <summary>
    /// The rows sit on the rounding edge: 5461 * 6 / 65536 is just under 0.5 and gives 0, while
    /// 5462 * 6 / 65536 is just over and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 7)]
    [InlineData(0, 5461, 7)]
    [InlineData(1, 5462, 7)]
    [InlineData(3, 32768, 7)]
    [InlineData(6, 65535, 7)]
    [InlineData(10, 65535, 11)]
    public void IntegerDrawRoundsFractionTimesMaxMinusOneMinusMin(int expected, long fractionRaw, int max)
    {
        var rng = WithNextFraction(fractionRaw);
        Assert.Equal(expected, rng.Next(0, max));
    }

    [Fact]
    public void FixedPointDrawSpansMinToMax()
    {
        var rng = new RNGSession(3);
        var min = FP.FromInt(-5);
        var max = FP.FromInt(5);
        // Each starts at the opposite end, so the first draw replaces both.
        FP lowest = max, highest = min;
        for (var i = 0; i < 10000; i++)
        {
            var v = rng.Next(min, max);
            Assert.True(v >= min && v < max);
            lowest = FPMath.Min(lowest, v);
            highest = FPMath.Max(highest, v);
        }
        Assert.True(lowest < FP.FromInt(-4) && highest > FP.FromInt(4));
    }

    [Fact]
    public void EmptyIntegerRangeGivesMinAndStillAdvances()
    {
        var rng = new RNGSession(0);
        var before = rng.State;
        Assert.Equal(4, rng.Next(4, 4));
        // An empty range must still use up a draw, so that the place in the sequence does not
        // depend on the range asked for.
        Assert.NotEqual(before, rng.State);
    }
}
