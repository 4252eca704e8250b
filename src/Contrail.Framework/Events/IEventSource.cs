namespace Contrail.Framework;

/// <summary>The running game as event listeners see it: the runner that delivers events.</summary>
public interface IEventSource
{
    /// <summary>Calls the listeners that take every event; the first step of <see cref="SimulationEvent.Raise"/>.</summary>
    void NotifyAllEventListeners(SimulationEvent e);
}
