using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

/// <summary>Hands a hand-ticked Frame's events to the view listeners.</summary>
internal static class TickEvents
{
    /// <summary>
    /// Raises every event of <paramref name="f"/>'s tick. The list is newest first; the views hear them in the
    /// order they were raised.
    /// </summary>
    public static void RaiseAll(Frame f, IEventSource source)
    {
        var events = new List<SimulationEvent>();
        for (var e = f.EventsHead; e != null; e = e.Next)
        {
            events.Add(e);
        }
        for (var i = events.Count - 1; i >= 0; i--)
        {
            events[i].Raise(source);
        }
    }
}
