namespace Contrail.Framework;

/// <summary>Position and rotation of an entity in the play plane; stored inside entity records.</summary>
public struct Transform2D
{
    /// <summary>World units.</summary>
    public FPVector2 Position;

    /// <summary>Radians, counterclockwise from +X.</summary>
    public FP Rotation;

    /// <summary>Writes or reads the transform: position, then rotation.</summary>
    public static void Serialize(ref Transform2D transform, BitStream stream)
    {
        stream.Serialize(ref transform.Position);
        stream.Serialize(ref transform.Rotation);
    }

    public static unsafe void Serialize(Transform2D* transform, BitStream stream) => Serialize(ref *transform, stream);
}
