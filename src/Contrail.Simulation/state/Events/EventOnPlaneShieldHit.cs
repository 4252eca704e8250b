/*
 * Tells the view that a plane's shield was hit: Raise informs the game's listeners, then those of
 * all plane events, then this class's own.
 */
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>View event 15.</summary>
public sealed class EventOnPlaneShieldHit : EventPlaneEvent
{
    public new const int ID = 15;

    internal EventPool<EventOnPlaneShieldHit>? Pool;

    public override int Id => ID;

    public override bool Synced => false;

    /// <summary>
    /// Hides the base event of the same name, so subscribers here hear shield hits alone.
    /// </summary>
    public static new event Action<EventOnPlaneShieldHit>? OnRaised;

    public static new event Action<EventOnPlaneShieldHit, IEventSource>? OnRaisedFromGame;

    public override void Raise(IEventSource game)
    {
        game.NotifyAllEventListeners(this);
        RaisePlaneEventListeners(game);
        OnRaised?.Invoke(this);
        OnRaisedFromGame?.Invoke(this, game);
    }

    /// <summary>
    /// Does nothing when no Pool is set.
    /// </summary>
    public override void Release() => Pool?.Return(this);

    /// <summary>Seed 103, then h × 31 + the hash of each field in order, the inherited Plane first.</summary>
    public override int GetHashCode()
    {
        unchecked
        {
            // A Plane hash of 5 gives 103 × 31 + 5 = 3198.
            var h = 103;
            h = h * 31 + Plane.GetHashCode();
            return h;
        }
    }
}
