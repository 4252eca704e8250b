using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>View event 16.</summary>
public sealed class EventOnPlaneFireGun : EventPlaneEvent
{
    public new const int ID = 16;

    internal EventPool<EventOnPlaneFireGun>? Pool;

    public override int Id => ID;

    public override bool Synced => false;

    public static new event Action<EventOnPlaneFireGun>? OnRaised;

    public static new event Action<EventOnPlaneFireGun, IEventSource>? OnRaisedFromGame;

    public override void Raise(IEventSource game) => RaisePlaneEvent(this, game, OnRaised, OnRaisedFromGame);

    public override void Release() => Pool?.Return(this);

    /// <summary>Seed 107, then h × 31 + the hash of each field in order, the inherited Plane first.</summary>
    public override int GetHashCode() => PlaneHash(107);
}
