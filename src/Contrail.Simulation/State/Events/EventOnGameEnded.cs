using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>View event 8 (synced: delivered only from a verified tick).</summary>
public sealed class EventOnGameEnded : SimulationEvent
{
    public const int ID = 8;

    internal EventPool<EventOnGameEnded>? Pool;

    public Team Winner { get; internal set; }

    public override int Id => ID;

    public override bool Synced => true;

    public override void Release() => Pool?.Return(this);

    /// <summary>Seed 71, then h × 31 + the hash of each field in order.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var h = 71;
            h = h * 31 + (int)Winner;
            return h;
        }
    }
}
