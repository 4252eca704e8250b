using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>View event 12.</summary>
public sealed class EventOnPlaneDestroy : EventPlaneEvent
{
    public new const int ID = 12;

    internal EventPool<EventOnPlaneDestroy>? Pool;

    public FPVector2 Pos { get; internal set; }

    public EntityRefPlane KillerOrNone { get; internal set; }

    public override int Id => ID;

    public override bool Synced => false;

    public override void Release() => Pool?.Return(this);

    /// <summary>Seed 89, then h × 31 + the hash of each field in order, the inherited Plane first.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var h = PlaneHash(89);
            h = h * 31 + EventHash.Of(Pos);
            h = h * 31 + KillerOrNone.GetHashCode();
            return h;
        }
    }
}
