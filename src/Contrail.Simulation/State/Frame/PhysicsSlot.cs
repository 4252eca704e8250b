using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>What the physics scene needs of one entity slot: its header, transform and body.</summary>
public readonly unsafe struct PhysicsSlot
{
    internal PhysicsSlot(Entity* entity)
    {
        Entity = entity;
        Transform = Simulation.Entity.GetTransform(entity);
        Body = Simulation.Entity.GetPhysicsBody(entity);
    }

    public Entity* Entity { get; }

    public Transform2D* Transform { get; }

    public PhysicsBody2D* Body { get; }

    public bool IsActive => Entity->_active;
}
