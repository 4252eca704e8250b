/*
 * Brings moving bodies and static colliders into one world-space form that collision tests can
 * read. FromBody and FromStatic pick the Circle, Box or Edge factory, which fills the fields of
 * its kind and computes Min and Max once. Fields of other kinds stay zero, so code must check Kind
 * before reading them, as Project does. Nothing refreshes the bounds later: after a move or
 * resize, build a new value instead of editing fields.
 */
namespace Contrail.Framework;

/// <summary>A collider placed in the world for one step: centre, orientation, size and bounding box.</summary>
internal struct ColliderGeometry
{
    public GeometryKind Kind;
    public FPVector2 Center;

    /// <summary>The box's local +X and +Y as world unit vectors.</summary>
    public FPVector2 AxisX;
    public FPVector2 AxisY;

    /// <summary>
    /// Half sizes along AxisX and AxisY, set only for a box.
    /// </summary>
    public FPVector2 Extents;
    public FP Radius;

    /// <summary>End points of an edge.</summary>
    public FPVector2 Start;
    public FPVector2 End;

    /// <summary>
    /// World-aligned bounds, set for each kind and read by BoundsOverlap.
    /// </summary>
    public FPVector2 Min;
    public FPVector2 Max;

    public static ColliderGeometry Circle(FPVector2 center, FP radius)
    {
        var r = new FPVector2(radius, radius);
        return new ColliderGeometry { Kind = GeometryKind.Circle, Center = center, Radius = radius, Min = center - r, Max = center + r };
    }

    public static ColliderGeometry Box(FPVector2 center, FPVector2 extents, FP rotation)
    {
        FPVector2 axisX, axisY;
        // An unrotated box takes the exact unit axes and skips the sine table.
        if (rotation.RawValue == 0)
        {
            axisX = FPVector2.Right;
            axisY = FPVector2.Up;
        }
        else
        {
            FPMath.SinCos(rotation, out var sin, out var cos);
            axisX = new FPVector2(cos, sin);
            axisY = new FPVector2(-sin, cos);
        }
        // Each axis adds its absolute share, giving the half size of the world-aligned box around
        // the turned one. With extents (2, 1) and a quarter turn, the axes are (0, 1) and (−1, 0),
        // so half is (1, 2).
        var half = new FPVector2(
            extents.X * FPMath.Abs(axisX.X) + extents.Y * FPMath.Abs(axisY.X),
            extents.X * FPMath.Abs(axisX.Y) + extents.Y * FPMath.Abs(axisY.Y));
        return new ColliderGeometry
        {
            Kind = GeometryKind.Box,
            Center = center,
            AxisX = axisX,
            AxisY = axisY,
            Extents = extents,
            Min = center - half,
            Max = center + half,
        };
    }

    /// <summary>
    /// The ends may come in either order, since Min and Max sort each coordinate. A horizontal or
    /// vertical edge gets bounds of zero thickness.
    /// </summary>
    public static ColliderGeometry Edge(FPVector2 start, FPVector2 end) => new()
    {
        Kind = GeometryKind.Edge,
        Start = start,
        End = end,
        Center = (start + end) / 2,
        Min = new FPVector2(FPMath.Min(start.X, end.X), FPMath.Min(start.Y, end.Y)),
        Max = new FPVector2(FPMath.Max(start.X, end.X), FPMath.Max(start.Y, end.Y)),
    };

    /// <summary>
    /// A circle ignores the transform's rotation; any type other than Circle is built as a box.
    /// </summary>
    public static ColliderGeometry FromBody(in Transform2D transform, in Shape2D shape) =>
        shape.Type == Shape2DType.Circle
            ? Circle(transform.Position, shape.CircleRadius)
            : Box(transform.Position, shape.BoxExtents, transform.Rotation);

    /// <summary>
    /// An edge takes Position as its start and End as a world point, not an offset; its Rotation is
    /// not read.
    /// </summary>
    public static ColliderGeometry FromStatic(StaticCollider2D collider) => collider.Type switch
    {
        StaticShape2DType.Circle => Circle(collider.Position, collider.Radius),
        StaticShape2DType.Edge => Edge(collider.Position, collider.End),
        _ => Box(collider.Position, collider.Extents, collider.Rotation),
    };

    /// <summary>
    /// The comparisons are strict, so bounds that only touch do not overlap: [0, 1] and [1, 2] give
    /// false.
    /// </summary>
    public readonly bool BoundsOverlap(in ColliderGeometry other) =>
        Min.X < other.Max.X && other.Min.X < Max.X && Min.Y < other.Max.Y && other.Min.Y < Max.Y;

    /// <summary>Corner i (0 … 3) of a box.</summary>
    public readonly FPVector2 Corner(int i)
    {
        // Bit 0 of i flips X and bit 1 flips Y, so corners 0 and 3 are opposite, as are 1 and 2. A
        // walk around the outline goes 0, 1, 3, 2.
        var x = (i & 1) == 0 ? Extents.X : -Extents.X;
        var y = (i & 2) == 0 ? Extents.Y : -Extents.Y;
        return Center + AxisX * x + AxisY * y;
    }

    /// <summary>The interval the collider covers along a unit axis.</summary>
    public readonly void Project(FPVector2 axis, out FP min, out FP max)
    {
        switch (Kind)
        {
            case GeometryKind.Circle:
            {
                // Radius is added unscaled, which is why the axis must have unit length.
                var c = FPVector2.Dot(Center, axis);
                min = c - Radius;
                max = c + Radius;
                break;
            }
            case GeometryKind.Edge:
            {
                var s = FPVector2.Dot(Start, axis);
                var e = FPVector2.Dot(End, axis);
                min = FPMath.Min(s, e);
                max = FPMath.Max(s, e);
                break;
            }
            default:
            {
                var c = FPVector2.Dot(Center, axis);
                // The box's reach from its centre along the axis: for an unrotated box with
                // extents (2, 1) and axis (0.6, 0.8), about 1.2 + 0.8 = 2.
                var r = Extents.X * FPMath.Abs(FPVector2.Dot(AxisX, axis)) + Extents.Y * FPMath.Abs(FPVector2.Dot(AxisY, axis));
                min = c - r;
                max = c + r;
                break;
            }
        }
    }
}
