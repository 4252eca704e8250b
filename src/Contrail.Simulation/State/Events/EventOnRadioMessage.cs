/*
 * Reports a radio message and the plane it came from as a pooled record, which
 * FrameEvents.OnRadioMessage fills and links into the tick's list.
 */
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>View event 19.</summary>
public sealed class EventOnRadioMessage : SimulationEvent
{
    public const int ID = 19;

    internal EventPool<EventOnRadioMessage>? Pool;

    public RadioMessage Type { get; internal set; }

    public EntityRefPlane Source { get; internal set; }

    public override int Id => ID;

    public override bool Synced => false;

    /// <summary>
    /// Pool is null on a record the factory has not prepared; Release then does nothing.
    /// </summary>
    public override void Release() => Pool?.Return(this);

    /// <summary>Seed 127, then h × 31 + the hash of each field in order.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var h = 127;
            h = h * 31 + (int)Type;
            h = h * 31 + Source.GetHashCode();
            return h;
        }
    }
}
