using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>A contact between two entities, in the physics scene's order.</summary>
public unsafe struct DynamicCollisionInfo
{
    public Entity* EntityA;
    public Entity* EntityB;
    public FPVector2 ContactPoint;
    public FPVector2 ContactNormal;
    public FP Penetration;
}
