namespace Contrail.Framework;

/// <summary>The outline of a dynamic body (None: it has no shape).</summary>
public enum Shape2DType
{
    None = 0,
    Box = 1,
    Circle = 2,
}
