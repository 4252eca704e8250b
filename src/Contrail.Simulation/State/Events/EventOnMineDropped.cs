using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>View event 10.</summary>
public sealed class EventOnMineDropped : SimulationEvent
{
    public const int ID = 10;

    internal EventPool<EventOnMineDropped>? Pool;

    public EntityRefMine Mine { get; internal set; }

    public override int Id => ID;

    public override bool Synced => false;

    public override void Release() => Pool?.Return(this);

    /// <summary>Seed 79, then h × 31 + the hash of each field in order.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var h = 79;
            h = h * 31 + Mine.GetHashCode();
            return h;
        }
    }
}
