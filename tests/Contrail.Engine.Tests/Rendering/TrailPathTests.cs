/*
 * Tests the reduction of a recorded trail to the points needed to draw it. Line builds matching
 * arrays of positions and ages, and Simplify returns the indices that were kept, in ascending
 * order. A point may go only if both its position and its age follow from its kept neighbours, so
 * the tests bend one or the other and look for the index where it happens.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Engine.Tests;

public class TrailPathTests
{
    private static List<int> Simplify(Vector3[] positions, float[] ages, float width = 0.2f)
    {
        var kept = new List<int>();
        TrailPath.Simplify(positions, ages, width, kept);
        return kept;
    }

    private static (Vector3[] Positions, float[] Ages) Line(int n, Func<int, Vector3> at, Func<int, float> age)
    {
        return (Enumerable.Range(0, n).Select(at).ToArray(), Enumerable.Range(0, n).Select(age).ToArray());
    }

    [Fact]
    public void StraightTrailAtConstantSpeedKeepsOnlyItsEnds()
    {
        var (p, a) = Line(12, i => new Vector3(i * 0.5f, 0, 3 + i * 0.25f), i => 1f - i / 11f);
        // Position and age are both linear in the index, so the ten inner points can be
        // interpolated from the ends.
        Assert.Equal(new[] { 0, 11 }, Simplify(p, a));
    }

    [Fact]
    public void CornerOfACurvedTrailIsKept()
    {
        // Along X, then turning up along Z at point 5.
        var (p, a) = Line(10, i => i <= 5 ? new Vector3(i, 0, 0) : new Vector3(5, 0, i - 5), i => 1f - i / 9f);
        var kept = Simplify(p, a);
        Assert.Equal(new[] { 0, 5, 9 }, kept);
    }

    [Fact]
    public void PointsWhereTheSpeedChangesAreKeptSoColourAndWidthFollowTheirAges()
    {
        // Straight, but the first half was flown much more slowly: ages are not linear in distance.
        var (p, a) = Line(9, i => new Vector3(i, 0, 0), i => i < 4 ? 1f - i * 0.2f : 0.2f - (i - 4) * 0.04f);
        var kept = Simplify(p, a);
        // Age drops by 0.2 per point up to index 4 and by 0.04 after it, so the bend is in the
        // ages although the positions form a straight line.
        Assert.Contains(4, kept);
        Assert.Equal(0, kept[0]);
        Assert.Equal(8, kept[^1]);
    }

    [Fact]
    public void GentleCurveKeepsEnoughPointsToStayWithinToleranceOfEveryRecordedPoint()
    {
        var (p, a) = Line(40, i => new Vector3(MathF.Cos(i * 0.02f) * 10f, 0, MathF.Sin(i * 0.02f) * 10f), i => 1f - i / 39f);
        var width = 0.2f;
        var kept = Simplify(p, a, width);
        // At least one inner point must stay to follow the arc, and at least one must go.
        Assert.InRange(kept.Count, 3, 39);
        for (var k = 1; k < kept.Count; k++)
        {
            var from = p[kept[k - 1]];
            var to = p[kept[k]];
            for (var i = kept[k - 1] + 1; i < kept[k]; i++)
            {
                // Projects the dropped point onto the line through its kept neighbours; the
                // distance to that foot is the error, with 1e-5 allowed for rounding.
                var t = Vector3.Dot(p[i] - from, to - from) / (to - from).LengthSquared();
                Assert.True(Vector3.Distance(p[i], from + (to - from) * t) <= width * TrailPath.POSITION_TOLERANCE + 1e-5f);
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ShortTrailsKeepEveryPoint(int n)
    {
        var (p, a) = Line(n, i => new Vector3(i, 0, 0), i => 1f - i);
        Assert.Equal(Enumerable.Range(0, n), Simplify(p, a));
    }

    [Fact]
    public void TrailStandingStillKeepsItsEnds()
    {
        // All positions coincide, so the trail has no length or direction to measure against.
        var (p, a) = Line(6, _ => new Vector3(1, 2, 3), i => 1f - i / 5f);
        var kept = Simplify(p, a);
        Assert.Equal(0, kept[0]);
        Assert.Equal(5, kept[^1]);
    }
}
