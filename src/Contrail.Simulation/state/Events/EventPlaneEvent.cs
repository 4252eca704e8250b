using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// View event 11, the base of the plane events: its listeners hear every plane event (destroy, hit, respawn,
/// shield hit, gun fire) before the listeners of the event's own class.
/// </summary>
public abstract class EventPlaneEvent : SimulationEvent
{
    public const int ID = 11;

    public EntityRefPlane Plane { get; internal set; }

    public static event Action<EventPlaneEvent>? OnRaised;

    public static event Action<EventPlaneEvent, IEventSource>? OnRaisedFromGame;

    protected void RaisePlaneEventListeners(IEventSource game)
    {
        OnRaised?.Invoke(this);
        OnRaisedFromGame?.Invoke(this, game);
    }
}
