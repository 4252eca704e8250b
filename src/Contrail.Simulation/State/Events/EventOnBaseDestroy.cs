using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>View event 1 (synced: delivered only from a verified tick).</summary>
public sealed class EventOnBaseDestroy : SimulationEvent
{
    public const int ID = 1;

    public EntityRefBase target { get; internal set; }

    public override int Id => ID;

    public override bool Synced => true;

    /// <summary>No rule raises this event, so no pool holds it.</summary>
    public override void Release() => IsPooled = true;

    /// <summary>Seed 41, then h × 31 + the hash of each field in order.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var h = 41;
            h = h * 31 + target.GetHashCode();
            return h;
        }
    }
}
