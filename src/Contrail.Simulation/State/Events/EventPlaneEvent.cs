using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// View event 11, the base of the plane events: its subscribers hear every plane event (destroy, hit, respawn,
/// shield hit, gun fire) before the subscribers of the event's own class.
/// </summary>
public abstract class EventPlaneEvent : SimulationEvent
{
    public const int ID = 11;

    public EntityRefPlane Plane { get; internal set; }

    /// <summary>The first step every plane event's hash shares: its seed × 31 + the hash of the inherited Plane.</summary>
    protected int PlaneHash(int seed) => unchecked(seed * 31 + Plane.GetHashCode());
}
