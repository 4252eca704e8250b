namespace Contrail.Framework;

/// <summary>Position and rotation of an entity in the play plane; stored inside entity records.</summary>
public struct Transform2D
{
    /// <summary>World units.</summary>
    public FPVector2 Position;

    /// <summary>Radians, counterclockwise from +X.</summary>
    public FP Rotation;
}
