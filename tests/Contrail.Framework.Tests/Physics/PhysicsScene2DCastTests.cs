/*
 * Tests sweeping a circle through static colliders. The first test fires sweeps from the centre of
 * a closed ring of four walls in every whole degree and measures the stopping point with separate
 * double arithmetic, so the expected distance does not come from the code under test. The second
 * runs named single cases with a worked-out fraction of the path. Both share the radius of a
 * quarter and settings in which only layer 1 is made to collide with the level's layer.
 */
namespace Contrail.Framework.Tests;

public class PhysicsScene2DCastTests
{
    private const int LEVEL = 3;
    /// <summary>
    /// The distance checks below write this as 0.25, so the two must change together.
    /// </summary>
    private static readonly FP mRadius = FP.FromFraction(1, 4);

    private static PhysicsSettings Settings()
    {
        var settings = new PhysicsSettings();
        // No other pair is enabled here, which is what lets the case on layer 2 pass through the
        // edge.
        settings.SetLayersCollide(1, LEVEL, true);
        return settings;
    }

    /// <summary>Four walls at distance 5 around the origin, turned by <paramref name="turn"/>: edges, or boxes thinner than the circle.</summary>
    private static StaticCollider2D[] Ring(StaticShape2DType kind, FP turn)
    {
        var walls = new StaticCollider2D[4];
        for (var side = 0; side < 4; side++)
        {
            var angle = turn + side * FP.PiOver2;
            var middle = FPVector2.FromAngle(angle) * 5;
            // Each wall reaches 6 to either side of its middle but stands only 5 from the origin,
            // so neighbours cross at the corners and leave no gap to escape through.
            var along = FPVector2.FromAngle(angle + FP.PiOver2) * 6;
            // An edge is given by its two end points. A box is given by its middle and half sizes,
            // turned so that its thin side faces the origin; it is 0.1 thick against a circle 0.5
            // wide, so a sweep that only tested single positions could jump over it.
            walls[side] = kind == StaticShape2DType.Edge
                ? new StaticCollider2D { ColliderId = side, Layer = LEVEL, Type = kind, Position = middle - along, End = middle + along }
                : new StaticCollider2D
                {
                    ColliderId = side, Layer = LEVEL, Type = kind, Position = middle, Rotation = angle,
                    Extents = new FPVector2(FP.FromFraction(1, 20), 6),
                };
        }
        return walls;
    }

    /// <summary>Distance from a point to a wall of <see cref="Ring"/>, worked out in doubles.</summary>
    private static double DistanceTo(StaticCollider2D wall, FPVector2 point)
    {
        double px = point.X.AsDouble, py = point.Y.AsDouble;
        if (wall.Type == StaticShape2DType.Edge)
        {
            double ax = wall.Position.X.AsDouble, ay = wall.Position.Y.AsDouble;
            double bx = wall.End.X.AsDouble - ax, by = wall.End.Y.AsDouble - ay;
            // Projects the point on the edge and clamps to its ends, so u runs from 0 to 1. For a
            // wall from (5, -6) to (5, 6) and the point (4.75, 0), u is 72 / 144 = 0.5 and the
            // distance 0.25.
            var u = Math.Clamp(((px - ax) * bx + (py - ay) * by) / (bx * bx + by * by), 0, 1);
            return Math.Sqrt(Math.Pow(px - ax - u * bx, 2) + Math.Pow(py - ay - u * by, 2));
        }
        var r = wall.Rotation.AsDouble;
        double dx = px - wall.Position.X.AsDouble, dy = py - wall.Position.Y.AsDouble;
        // The offset is turned into the box's own axes and the half size taken off, which leaves
        // the gap along each axis. With a wall at (5, 0) and the point (4.7, 0) that is 0.3 - 0.05
        // = 0.25. Negative gaps count as 0 below, so a point inside the box has distance 0.
        var lx = Math.Abs(dx * Math.Cos(r) + dy * Math.Sin(r)) - wall.Extents.X.AsDouble;
        var ly = Math.Abs(-dx * Math.Sin(r) + dy * Math.Cos(r)) - wall.Extents.Y.AsDouble;
        return Math.Sqrt(Math.Pow(Math.Max(lx, 0), 2) + Math.Pow(Math.Max(ly, 0), 2));
    }

    [Theory]
    [InlineData(StaticShape2DType.Edge, "0", 20)]
    [InlineData(StaticShape2DType.Edge, "0.4", 20)]
    [InlineData(StaticShape2DType.Edge, "0.4", 1000)]
    [InlineData(StaticShape2DType.Box, "0", 20)]
    [InlineData(StaticShape2DType.Box, "0.4", 20)]
    [InlineData(StaticShape2DType.Box, "0.4", 1000)]
    public void ASweepAtEveryAngleStopsWhereTheCircleTouchesAWall(StaticShape2DType kind, string turn, int length)
    {
        var scene = new PhysicsScene2D(Ring(kind, FP.Parse(turn)));
        var settings = Settings();
        for (var degrees = 0; degrees < 360; degrees++)
        {
            // Both lengths, 20 and 1000, go well beyond the farthest corner at about 7.07, so
            // every direction must hit.
            var direction = FPVector2.FromAngle(degrees * FP.Deg2Rad);

            Assert.True(scene.CastCircleAgainstStatics(FPVector2.Zero, direction * length, mRadius, 1, settings, out var hit), $"{degrees}°");

            // The fraction has 16 bits, so over a long sweep the stop is that coarse along the way.
            var tolerance = 0.002 + length / 65536.0;
            // At length 20 the tolerance is about 0.0023 and at 1000 about 0.017. The range has
            // two sides, so stopping too early fails as well as sinking into the wall.
            Assert.InRange(DistanceTo(hit.Collider, hit.Position), 0.25 - tolerance, 0.25 + tolerance);
            // The sweep starts at the origin, so the fraction times the length must equal the
            // distance of the reported position; this ties the two outputs together.
            Assert.InRange(hit.Fraction.AsDouble * length, FPVector2.Distance(FPVector2.Zero, hit.Position).AsDouble - 0.01,
                FPVector2.Distance(FPVector2.Zero, hit.Position).AsDouble + 0.01);
            // Nothing passed: the circle stopped inside the ring, at most its radius and the wall's half thickness out.
            Assert.True(FPVector2.Distance(FPVector2.Zero, hit.Position).AsDouble < 5 * Math.Sqrt(2), $"{degrees}°: {hit.Position}");
        }
    }

    public enum Case
    {
        OverlappingAtTheStart,
        PassingBesideTheEdge,
        GrazingTheEdgesEnd,
        StoppingShortOfTheEdge,
        OnALayerThatDoesNotCollide,
        TheNearerOfTwo,
        RoundingABoxCorner,
    }

    /// <summary>
    /// For a miss, the collider -1 and the fraction 0 are only fillers and are not compared. The
    /// nearer edge at height 2 is touched at 2.25, after 2.75 of 8 units, which is 0.34375.
    /// </summary>
    [Theory]
    [InlineData(Case.OverlappingAtTheStart, true, 0, "0")]
    [InlineData(Case.PassingBesideTheEdge, false, -1, "0")]
    [InlineData(Case.GrazingTheEdgesEnd, true, 0, "0.4565")]
    [InlineData(Case.StoppingShortOfTheEdge, false, -1, "0")]
    [InlineData(Case.OnALayerThatDoesNotCollide, false, -1, "0")]
    [InlineData(Case.TheNearerOfTwo, true, 1, "0.34375")]
    [InlineData(Case.RoundingABoxCorner, true, 2, "0.4558")]
    public void ASweepFindsTheFirstColliderItTouches(Case sweep, bool hits, int collider, string fraction)
    {
        // The colliders stand in one scene for all cases, and their ids match the indexes used in
        // the assertion. The two edges lie above one another so that one sweep can cross both, and
        // the box is far enough away to stay out of the edge cases.
        var edge = new StaticCollider2D { ColliderId = 0, Layer = LEVEL, Type = StaticShape2DType.Edge, Position = new FPVector2(0, 0), End = new FPVector2(10, 0) };
        var nearEdge = new StaticCollider2D { ColliderId = 1, Layer = LEVEL, Type = StaticShape2DType.Edge, Position = new FPVector2(0, 2), End = new FPVector2(10, 2) };
        var box = new StaticCollider2D { ColliderId = 2, Layer = LEVEL, Type = StaticShape2DType.Box, Position = new FPVector2(30, 0), Extents = new FPVector2(1, 1) };
        var scene = new PhysicsScene2D([edge, nearEdge, box]);
        var settings = Settings();
        var quarter = mRadius;
        // Worked fractions: grazing has a sideways offset of 0.234 from the end point, so contact
        // comes 0.087 above it, after 0.913 of 2 units, or 0.4565. At the box corner the path is
        // 5.657 long and the corner 2.828 away; less the radius that is 2.578, or 0.4558. A box
        // merely widened by the radius would be hit earlier.
        var (from, to, layer) = sweep switch
        {
            Case.OverlappingAtTheStart => (new FPVector2(5, FP.FromFraction(1, 8)), new FPVector2(5, 10), 1),
            Case.PassingBesideTheEdge => (new FPVector2(-1, 5), new FPVector2(-1, -5), 1),
            // The circle's rim just reaches past the end point (10, 0), a little before halfway down.
            Case.GrazingTheEdgesEnd => (new FPVector2(10 + quarter - FP.FromFraction(1, 64), 1), new FPVector2(10 + quarter - FP.FromFraction(1, 64), -1), 1),
            Case.StoppingShortOfTheEdge => (new FPVector2(5, -3), new FPVector2(5, -1), 1),
            Case.OnALayerThatDoesNotCollide => (new FPVector2(5, 5), new FPVector2(5, -5), 2),
            Case.TheNearerOfTwo => (new FPVector2(5, 5), new FPVector2(5, -3), 1),
            // Straight at the corner (29, 1): the rounded corner is met a radius before it.
            _ => (new FPVector2(27, 3), new FPVector2(31, -1), 1),
        };

        var found = scene.CastCircleAgainstStatics(from, to, mRadius, layer, settings, out var hit);

        Assert.Equal(hits, found);
        if (hits)
        {
            // Compares references, so the hit must carry the caller's own collider object and not
            // an equal copy.
            Assert.Same(new[] { edge, nearEdge, box }[collider], hit.Collider);
            Assert.InRange(hit.Fraction.AsDouble, FP.Parse(fraction).AsDouble - 0.02, FP.Parse(fraction).AsDouble + 0.02);
        }
    }
}
