using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>The listener order every view event shares: the runner's listeners of all events, then the class's own.</summary>
internal static class EventRaise
{
    public static void Raise<T>(T e, IEventSource game, Action<T>? onRaised, Action<T, IEventSource>? onRaisedFromGame)
        where T : SimulationEvent
    {
        game.NotifyAllEventListeners(e);
        onRaised?.Invoke(e);
        onRaisedFromGame?.Invoke(e, game);
    }
}
