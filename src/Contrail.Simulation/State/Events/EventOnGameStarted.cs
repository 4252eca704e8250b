using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>View event 5 (synced: delivered only from a verified tick).</summary>
public sealed class EventOnGameStarted : SimulationEvent
{
    public const int ID = 5;

    internal EventPool<EventOnGameStarted>? Pool;

    public override int Id => ID;

    public override bool Synced => true;

    public override void Release() => Pool?.Return(this);

    /// <summary>Seed 59, then h × 31 + the hash of each field in order.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var h = 59;
            return h;
        }
    }
}
