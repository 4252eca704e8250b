using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>View event 4 (synced: delivered only from a verified tick).</summary>
public sealed class EventOnGameInitialized : SimulationEvent
{
    public const int ID = 4;

    internal EventPool<EventOnGameInitialized>? Pool;

    public override int Id => ID;

    public override bool Synced => true;

    public override void Release() => Pool?.Return(this);

    /// <summary>Seed 53, then h × 31 + the hash of each field in order.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var h = 53;
            return h;
        }
    }
}
