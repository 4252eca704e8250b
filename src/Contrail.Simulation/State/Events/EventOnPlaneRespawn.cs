namespace Contrail.Simulation;

/// <summary>View event 14.</summary>
public sealed class EventOnPlaneRespawn : EventPlaneEvent
{
    public new const int ID = 14;

    internal EventPool<EventOnPlaneRespawn>? Pool;

    public override int Id => ID;

    public override bool Synced => false;

    public override void Release() => Pool?.Return(this);

    /// <summary>Seed 101, then h × 31 + the hash of each field in order, the inherited Plane first.</summary>
    public override int GetHashCode() => PlaneHash(101);
}
