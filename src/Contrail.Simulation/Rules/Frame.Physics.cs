using Contrail.Framework;

namespace Contrail.Simulation;

public sealed unsafe partial class Frame
{
    private PhysicsScene2D? mScene;
    private FrameContactDispatcher? mContactDispatcher;

    /// <summary>
    /// The physics scene of this Frame: every entity slot in storage order (its owner id is the slot number;
    /// inactive slots take no part) and the map's static colliders. Built on first use, since the bodies live in
    /// this Frame's own entity block.
    /// </summary>
    public PhysicsScene2D Scene => mScene ??= BuildScene();

    internal FrameContactDispatcher ContactDispatcher => mContactDispatcher ??= new FrameContactDispatcher(this);

    private PhysicsScene2D BuildScene()
    {
        var scene = new PhysicsScene2D(Map?.StaticColliders ?? []);
        for (var slot = 0; slot < _entities_.SLOT_COUNT; slot++)
        {
            var physics = GetPhysicsSlot(slot);
            scene.AddBody(new PhysicsBodyRef(slot, &physics.Entity->_active, physics.Transform, physics.Body));
        }
        return scene;
    }

    /// <summary>The header of the entity that owns a body of <see cref="Scene"/>.</summary>
    public Entity* GetBodyOwner(long owner) => GetSlotHeader((int)owner);
}
