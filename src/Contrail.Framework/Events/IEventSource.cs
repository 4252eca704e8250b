namespace Contrail.Framework;

/// <summary>Where the events of one match are heard: the runner that delivers them, or a test's own listeners.</summary>
public interface IEventSource
{
    /// <summary>
    /// Calls <paramref name="listener"/> with every delivered event of class <typeparamref name="T"/> or a class
    /// derived from it, until the returned subscription is disposed. <see cref="SimulationEvent"/> itself hears
    /// every event.
    /// </summary>
    IDisposable Subscribe<T>(Action<T> listener) where T : SimulationEvent;
}
