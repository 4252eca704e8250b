namespace Contrail.Framework;

public enum Shape2DType
{
    None = 0,
    Box = 1,
    Circle = 2,
}
