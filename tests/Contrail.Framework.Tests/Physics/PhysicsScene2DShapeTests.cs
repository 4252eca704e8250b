/*
 * Checks which shape pairs are in contact, and the normal, depth and point of the contact, by
 * placing bodies in a BodyStore and running one step. Steps use a time step of zero, and a new
 * recorder each time, so a second step after moving a body shows only the new position's contacts.
 * Distances are chosen just inside and just outside the touching point. Dynamic pairs come first,
 * then bodies against static edges, boxes and circles.
 */
namespace Contrail.Framework.Tests;

public class PhysicsScene2DShapeTests
{
    public enum Kind { Circle, Box }

    /// <summary>
    /// The size is a radius or a half side, so both kinds of size 1 reach 1 along the axes and can
    /// share the same distances.
    /// </summary>
    private static Shape2D Make(Kind kind, string size) =>
        kind == Kind.Circle ? Shape2D.Circle(FP.Parse(size)) : Shape2D.Box(new FPVector2(FP.Parse(size), FP.Parse(size)));

    /// <summary>
    /// Exact touching at distance 2 is not a contact. The diagonal cases test the corners: with
    /// offset (1.8, 1.8) the circle's centre is 1.13 from the box corner at (1, 1), beyond its
    /// radius, while at (1.6, 1.6) it is 0.85 away and overlaps. Two circles at (1.5, 1.5) are 2.12
    /// apart although their bounding boxes overlap.
    /// </summary>
    [Theory]
    [InlineData(true, Kind.Circle, Kind.Circle, "1.9", "0")]
    [InlineData(false, Kind.Circle, Kind.Circle, "2", "0")]
    [InlineData(false, Kind.Circle, Kind.Circle, "1.5", "1.5")]
    [InlineData(true, Kind.Box, Kind.Circle, "1.9", "0")]
    [InlineData(true, Kind.Circle, Kind.Box, "1.9", "0")]
    [InlineData(false, Kind.Box, Kind.Circle, "1.8", "1.8")]
    [InlineData(true, Kind.Box, Kind.Circle, "1.6", "1.6")]
    [InlineData(true, Kind.Box, Kind.Box, "1.9", "1.9")]
    [InlineData(false, Kind.Box, Kind.Box, "2", "0")]
    public void UnitShapesTouchOnlyWhenTheyOverlap(bool expected, Kind a, Kind b, string dx, string dy)
    {
        using var store = new BodyStore(2);
        store.Place(0, Make(a, "1"), FPVector2.Zero);
        store.Place(1, Make(b, "1"), new FPVector2(FP.Parse(dx), FP.Parse(dy)));
        var contacts = store.Step();
        // Counts exactly one contact, so a pair reported twice fails too.
        Assert.Equal(expected, contacts.Dynamic.Count == 1);
        if (expected)
        {
            var c = contacts.Dynamic[0];
            // The normal points from A towards B and the penetration is positive.
            Assert.True(FPVector2.Dot(c.Normal, new FPVector2(FP.Parse(dx), FP.Parse(dy))) > FP.Zero);
            Assert.True(c.Penetration > FP.Zero);
        }
    }

    [Fact]
    public void CircleContactHasExactNormalAndPenetration()
    {
        using var store = new BodyStore(2);
        store.Place(0, Shape2D.Circle(1), FPVector2.Zero);
        store.Place(1, Shape2D.Circle(1), new FPVector2(FP.Parse("1.5"), 0));
        // The centres are 1.5 apart and the radii add up to 2, which leaves a depth of 0.5. The
        // overlap runs from x = 0.5 to x = 1, and the contact point is its middle, 0.75.
        var c = Assert.Single(store.Step().Dynamic);
        Assert.Equal(FPVector2.Right, c.Normal);
        Assert.Equal(FP.Half, c.Penetration);
        Assert.Equal(new FPVector2(FP.Parse("0.75"), 0), c.Point);
    }

    /// <summary>
    /// Lying flat, the bar reaches only 0.1 up, while the small box starts at 0.8. Turned by π/4 it
    /// runs straight through (1, 1).
    /// </summary>
    [Theory]
    [InlineData(false, "0")]
    [InlineData(true, "0.7853981")]
    public void RotatedBoxesUseTheirOwnAxes(bool expected, string rotation)
    {
        // A thin bar reaches the small box at (1, 1) only when it is turned towards it.
        using var store = new BodyStore(2);
        store.Place(0, Shape2D.Box(new FPVector2(2, FP.Parse("0.1"))), FPVector2.Zero, FP.Parse(rotation));
        store.Place(1, Shape2D.Box(new FPVector2(FP.Parse("0.2"), FP.Parse("0.2"))), new FPVector2(1, 1));
        Assert.Equal(expected, store.Step().Dynamic.Count == 1);
    }

    [Fact]
    public void RotatedSquareCornerAgainstSquareSeparatesWhereBoundsOverlap()
    {
        using var store = new BodyStore(2);
        // A square turned by 45° is a diamond reaching √2 along each axis; the small square at (1.85, 1.45)
        // overlaps the diamond's bounding box but not the diamond.
        store.Place(0, Shape2D.Box(FPVector2.One), FPVector2.Zero, FP.PiOver4);
        // The small square's nearest corner is (1.35, 0.95). Both numbers are below 1.414, so the
        // bounds overlap, but their sum of 2.3 is above 1.414, the limit of the diamond's slanted
        // side.
        store.Place(1, Shape2D.Box(new FPVector2(FP.Half, FP.Half)), new FPVector2(FP.Parse("1.85"), FP.Parse("1.45")));
        Assert.Empty(store.Step().Dynamic);
        // At height 0 the small square's left side at 1.35 is inside the diamond's tip at 1.414.
        // Writing through the reference is enough to move the body, as the scene reads the same
        // memory.
        store.Transform(1).Position = new FPVector2(FP.Parse("1.85"), 0);
        Assert.Single(store.Step().Dynamic);
    }

    /// <summary>
    /// Each pair of heights lies 0.1 below and above the touching height: 1 over an edge, which has
    /// no thickness, and 2 over a box or circle that itself reaches up by 1.
    /// </summary>
    public static TheoryData<bool, StaticShape2DType, Kind, string> StaticCases => new()
    {
        { true, StaticShape2DType.Edge, Kind.Circle, "0.9" },
        { false, StaticShape2DType.Edge, Kind.Circle, "1.1" },
        { true, StaticShape2DType.Edge, Kind.Box, "0.9" },
        { false, StaticShape2DType.Edge, Kind.Box, "1.1" },
        { true, StaticShape2DType.Box, Kind.Circle, "1.9" },
        { false, StaticShape2DType.Box, Kind.Circle, "2.1" },
        { true, StaticShape2DType.Circle, Kind.Box, "1.9" },
        { false, StaticShape2DType.Circle, Kind.Box, "2.1" },
    };

    [Theory]
    [MemberData(nameof(StaticCases))]
    public void BodiesAboveStaticGeometryTouchWithinReach(bool expected, StaticShape2DType type, Kind kind, string height)
    {
        // One collider carries the fields of all three types, and Type decides which of them
        // matter. Position differs because it is the start of an edge but the centre of the
        // others.
        var ground = new StaticCollider2D
        {
            Type = type,
            Position = type == StaticShape2DType.Edge ? new FPVector2(-10, 0) : FPVector2.Zero,
            End = new FPVector2(10, 0),
            Extents = FPVector2.One,
            Radius = FP.One,
        };
        using var store = new BodyStore(1, ground);
        store.Place(0, Make(kind, "1"), new FPVector2(0, FP.Parse(height)));
        var contacts = store.Step();
        Assert.Equal(expected, contacts.Static.Count == 1);
        if (expected)
        {
            // The normal points from the geometry up towards the body.
            Assert.True(contacts.Static[0].Normal.Y > FP.Half);
            Assert.Same(ground, contacts.Static[0].Collider);
        }
    }

    [Fact]
    public void BoxLyingAcrossASlopedEdgeTouchesIt()
    {
        var hill = new StaticCollider2D { Type = StaticShape2DType.Edge, Position = new FPVector2(0, 0), End = new FPVector2(10, 10) };
        using var store = new BodyStore(1, hill);
        // The box centre is 0.35 from the slope, and across the slope the box reaches (1 + 0.5) /
        // √2 = 1.06, so they overlap. The lower right corner (6, 5) is below the line and the
        // upper left one above it.
        store.Place(0, Shape2D.Box(new FPVector2(1, FP.Half)), new FPVector2(5, FP.Parse("5.5")));
        var c = Assert.Single(store.Step().Static);
        // The normal leans away from the slope towards the body, which is up and to the left for a
        // hill rising to the right.
        Assert.True(c.Normal.X < FP.Zero && c.Normal.Y > FP.Zero);
        // Now the centre is 3 / √2 = 2.12 from the slope, twice the box's reach, though the box is
        // still over the edge's horizontal span.
        store.Transform(0).Position = new FPVector2(5, 8);
        Assert.Empty(store.Step().Static);
    }
}
