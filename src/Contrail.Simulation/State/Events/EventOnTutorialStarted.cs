using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>View event 6 (synced: delivered only from a verified tick).</summary>
public sealed class EventOnTutorialStarted : SimulationEvent
{
    public const int ID = 6;

    internal EventPool<EventOnTutorialStarted>? Pool;

    public override int Id => ID;

    public override bool Synced => true;

    public override void Release() => Pool?.Return(this);

    /// <summary>Seed 61, then h × 31 + the hash of each field in order.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var h = 61;
            return h;
        }
    }
}
