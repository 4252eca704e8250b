using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

/// <summary>Hands a hand-ticked Frame's events to the view listeners.</summary>
internal static class TickEvents
{
    /// <summary>Raises every event of <paramref name="f"/>'s tick from the head of its list, as the match runner does.</summary>
    public static void RaiseAll(Frame f, EventListeners listeners)
    {
        for (var e = f.EventsHead; e != null; e = e.Next)
        {
            listeners.Raise(e);
        }
    }
}
