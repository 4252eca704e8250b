using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>View event 18.</summary>
public sealed class EventOnPowerUpSpawned : SimulationEvent
{
    public const int ID = 18;

    internal EventPool<EventOnPowerUpSpawned>? Pool;

    public EntityRefPowerUp Source { get; internal set; }

    public override int Id => ID;

    public override bool Synced => false;

    public override void Release() => Pool?.Return(this);

    /// <summary>Seed 113, then h × 31 + the hash of each field in order.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var h = 113;
            h = h * 31 + Source.GetHashCode();
            return h;
        }
    }
}
