using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>View event 20.</summary>
public sealed class EventOnGunOverheat : SimulationEvent
{
    public const int ID = 20;

    internal EventPool<EventOnGunOverheat>? Pool;

    public EntityRefPlane Plane { get; internal set; }

    public override int Id => ID;

    public override bool Synced => false;

    public override void Release() => Pool?.Return(this);

    /// <summary>Seed 131, then h × 31 + the hash of each field in order.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var h = 131;
            h = h * 31 + Plane.GetHashCode();
            return h;
        }
    }
}
