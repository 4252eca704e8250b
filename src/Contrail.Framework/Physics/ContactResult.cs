namespace Contrail.Framework;

/// <summary>The result of one shape test: a point in the overlap, the unit normal from the first shape to the second, the depth.</summary>
internal struct ContactResult
{
    public FPVector2 Point;
    public FPVector2 Normal;
    public FP Penetration;
}
