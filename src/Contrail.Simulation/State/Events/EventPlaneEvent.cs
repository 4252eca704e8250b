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

    /// <summary>The runner's listeners of all events, then the plane-event listeners, then the class's own.</summary>
    protected static void RaisePlaneEvent<T>(T e, IEventSource game, Action<T>? onRaised, Action<T, IEventSource>? onRaisedFromGame)
        where T : EventPlaneEvent
    {
        game.NotifyAllEventListeners(e);
        OnRaised?.Invoke(e);
        OnRaisedFromGame?.Invoke(e, game);
        onRaised?.Invoke(e);
        onRaisedFromGame?.Invoke(e, game);
    }

    /// <summary>The first step every plane event's hash shares: its seed × 31 + the hash of the inherited Plane.</summary>
    protected int PlaneHash(int seed) => unchecked(seed * 31 + Plane.GetHashCode());
}
