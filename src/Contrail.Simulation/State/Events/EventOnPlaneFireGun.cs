namespace Contrail.Simulation;

/// <summary>View event 16.</summary>
public sealed class EventOnPlaneFireGun : EventPlaneEvent
{
    public new const int ID = 16;

    internal EventPool<EventOnPlaneFireGun>? Pool;

    public override int Id => ID;

    public override bool Synced => false;

    public override void Release() => Pool?.Return(this);

    /// <summary>Seed 107, then h × 31 + the hash of each field in order, the inherited Plane first.</summary>
    public override int GetHashCode() => PlaneHash(107);
}
