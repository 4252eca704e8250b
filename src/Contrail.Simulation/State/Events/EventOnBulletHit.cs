using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>View event 2.</summary>
public sealed class EventOnBulletHit : SimulationEvent
{
    public const int ID = 2;

    internal EventPool<EventOnBulletHit>? Pool;

    public FPVector2 HitPosition { get; internal set; }

    public override int Id => ID;

    public override bool Synced => false;

    public override void Release() => Pool?.Return(this);

    /// <summary>Seed 43, then h × 31 + the hash of each field in order.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var h = 43;
            h = h * 31 + EventHash.Of(HitPosition);
            return h;
        }
    }
}
