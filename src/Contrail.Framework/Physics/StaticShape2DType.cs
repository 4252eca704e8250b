namespace Contrail.Framework;

/// <summary>The outline of a static collider.</summary>
public enum StaticShape2DType
{
    Box = 0,
    Circle = 1,
    /// <summary>A line segment from Position to End, for ground and hill outlines.</summary>
    Edge = 2,
}
