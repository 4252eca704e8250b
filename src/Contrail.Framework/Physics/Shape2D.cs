namespace Contrail.Framework;

/// <summary>A collider shape: a box by its half extents or a circle by its radius, centred on the body.</summary>
public struct Shape2D
{
    public Shape2DType Type;

    /// <summary>Half width and half height of a box, in the body's own rotation.</summary>
    public FPVector2 BoxExtents;

    public FP CircleRadius;

    public static Shape2D Box(FPVector2 extents) => new() { Type = Shape2DType.Box, BoxExtents = extents };

    public static Shape2D Circle(FP radius) => new() { Type = Shape2DType.Circle, CircleRadius = radius };
}
