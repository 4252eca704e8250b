using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>View event 0.</summary>
public sealed class EventOnBaseHit : SimulationEvent
{
    public const int ID = 0;

    public EntityRefBase Base { get; internal set; }

    public FP Amount { get; internal set; }

    public override int Id => ID;

    public override bool Synced => false;

    /// <summary>No rule raises this event, so no pool holds it.</summary>
    public override void Release() => IsPooled = true;

    /// <summary>Seed 37, then h × 31 + the hash of each field in order.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var h = 37;
            h = h * 31 + Base.GetHashCode();
            h = h * 31 + EventHash.Of(Amount);
            return h;
        }
    }
}
