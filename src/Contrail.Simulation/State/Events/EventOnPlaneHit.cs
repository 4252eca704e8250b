using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>View event 13.</summary>
public sealed class EventOnPlaneHit : EventPlaneEvent
{
    public new const int ID = 13;

    internal EventPool<EventOnPlaneHit>? Pool;

    public FP Amount { get; internal set; }

    public override int Id => ID;

    public override bool Synced => false;

    public override void Release() => Pool?.Return(this);

    /// <summary>Seed 97, then h × 31 + the hash of each field in order, the inherited Plane first.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var h = PlaneHash(97);
            h = h * 31 + EventHash.Of(Amount);
            return h;
        }
    }
}
