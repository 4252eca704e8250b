namespace Contrail.Framework;

/// <summary>
/// The dynamic body of an entity: plain data stored inside the entity record, integrated and tested for
/// contacts by <c>PhysicsScene2D</c>.
/// </summary>
public struct PhysicsBody2D
{
    public FPVector2 Velocity;

    /// <summary>Radians per second.</summary>
    public FP AngularVelocity;

    public FP Mass;

    /// <summary>Index of the body's named layer in the simulation configuration.</summary>
    public int Layer;

    public Shape2D Shape;

    /// <summary>A trigger reports overlaps but is never treated as a solid contact.</summary>
    public bool IsTrigger;

    /// <summary>False until the body has been given a shape; a disabled body takes no part in the scene.</summary>
    public bool Enabled;

    /// <summary>An enabled dynamic body at rest with the given collider.</summary>
    public static PhysicsBody2D Create(Shape2D shape, FP mass, int layer, bool isTrigger = false) => new()
    {
        Shape = shape,
        Mass = mass,
        Layer = layer,
        IsTrigger = isTrigger,
        Enabled = true,
    };

    /// <summary>
    /// Writes or reads the whole body in declaration order: velocity, angular velocity, mass, layer, shape
    /// (type, box extents, circle radius), trigger flag, enabled flag.
    /// </summary>
    public static void Serialize(ref PhysicsBody2D body, BitStream stream)
    {
        stream.Serialize(ref body.Velocity);
        stream.Serialize(ref body.AngularVelocity);
        stream.Serialize(ref body.Mass);
        stream.Serialize(ref body.Layer);
        stream.SerializeEnum(ref body.Shape.Type);
        stream.Serialize(ref body.Shape.BoxExtents);
        stream.Serialize(ref body.Shape.CircleRadius);
        stream.Serialize(ref body.IsTrigger);
        stream.Serialize(ref body.Enabled);
    }

    public static unsafe void Serialize(PhysicsBody2D* body, BitStream stream) => Serialize(ref *body, stream);
}
