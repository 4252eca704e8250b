namespace Contrail.Simulation;

/// <summary>
/// The first step of a tick: the physics scene moves every active body by its velocity and reports the
/// contacts of the moved bodies, which reach the rules at once as collision and trigger signals.
/// </summary>
public sealed unsafe class PhysicsStepSystem : SystemBase
{
    public override void Update(Frame f) =>
        f.Scene.Step(f.Global->PhysicsSettings, f.DeltaTime, f.ContactDispatcher);
}
