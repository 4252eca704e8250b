using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>A contact between an entity and level geometry, as the physics step reports it.</summary>
public unsafe struct StaticCollisionInfo
{
    /// <summary>Header of the entity involved.</summary>
    public Entity* Entity;

    /// <summary>The static collider: name, tag, layer, collider id, trigger flag.</summary>
    public StaticCollider2D StaticData;

    public FPVector2 ContactPoint;
    public FPVector2 ContactNormal;
    public FP Penetration;
}
