namespace Contrail.Simulation;

/// <summary>View event 15.</summary>
public sealed class EventOnPlaneShieldHit : EventPlaneEvent
{
    public new const int ID = 15;

    internal EventPool<EventOnPlaneShieldHit>? Pool;

    public override int Id => ID;

    public override bool Synced => false;

    public override void Release() => Pool?.Return(this);

    /// <summary>Seed 103, then h × 31 + the hash of each field in order, the inherited Plane first.</summary>
    public override int GetHashCode() => PlaneHash(103);
}
