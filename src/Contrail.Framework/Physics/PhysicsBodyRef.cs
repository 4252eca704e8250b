namespace Contrail.Framework;

/// <summary>
/// A dynamic body as the scene sees it: pointers into the entity record that owns it. The scene never owns
/// bodies; the Frame hands them over (their storage must stay put while the scene uses them).
/// </summary>
public readonly unsafe struct PhysicsBodyRef
{
    /// <summary>The owner's id, handed back in contacts and overlap hits (e.g. a packed entity handle).</summary>
    public readonly long Owner;

    /// <summary>The owner's active flag; the body takes part only while it is true. Null means always active.</summary>
    public readonly bool* Active;

    public readonly Transform2D* Transform;

    public readonly PhysicsBody2D* Body;

    public PhysicsBodyRef(long owner, bool* active, Transform2D* transform, PhysicsBody2D* body)
    {
        Owner = owner;
        Active = active;
        Transform = transform;
        Body = body;
    }

    /// <summary>Active, enabled and shaped: the body is integrated and tested this step.</summary>
    public bool TakesPart => (Active == null || *Active) && Body->Enabled && Body->Shape.Type != Shape2DType.None
        && (uint)Body->Layer < PhysicsSettings.LAYER_COUNT;
}
