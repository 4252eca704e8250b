/*
 * Reports a collected power-up as a pooled record: FrameEvents.OnPowerUpCollected takes it, fills
 * it and links it into the tick's list, and Release hands it back through Pool.
 */
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>View event 17.</summary>
public sealed class EventOnPowerUpCollected : SimulationEvent
{
    public const int ID = 17;

    internal EventPool<EventOnPowerUpCollected>? Pool;

    public EntityRefPlane Collector { get; internal set; }

    public FPVector2 PowerUpPosition { get; internal set; }

    public PowerUpType Type { get; internal set; }

    public override int Id => ID;

    public override bool Synced => false;

    public override void Release() => Pool?.Return(this);

    /// <summary>Seed 109, then h × 31 + the hash of each field in order.</summary>
    public override int GetHashCode()
    {
        // The products may exceed the int range; they must wrap, not throw, even in a build with
        // overflow checks.
        unchecked
        {
            var h = 109;
            h = h * 31 + Collector.GetHashCode();
            h = h * 31 + EventHash.Of(PowerUpPosition);
            h = h * 31 + (int)Type;
            return h;
        }
    }
}
