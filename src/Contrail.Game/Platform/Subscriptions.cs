using Contrail.Framework;

namespace Contrail.Game;

/// <summary>
/// The subscriptions one owner holds (a view while it lives, a session while a match runs): each is added as it
/// is made and all are let go together by <see cref="Dispose"/>, which may be called any number of times.
/// </summary>
public sealed class Subscriptions : IDisposable
{
    private readonly List<IDisposable> mHeld = [];

    public void Add(IDisposable subscription)
    {
        ArgumentNullException.ThrowIfNull(subscription);
        mHeld.Add(subscription);
    }

    /// <summary>Holds a subscription that <paramref name="release"/> ends (an event handler to take off again).</summary>
    public void Add(Action release)
    {
        ArgumentNullException.ThrowIfNull(release);
        mHeld.Add(new Release(release));
    }

    /// <summary>Hears the events of class <typeparamref name="T"/> of <paramref name="events"/>; nothing when there are none (no match).</summary>
    public void Listen<T>(IEventSource? events, Action<T> listener) where T : SimulationEvent
    {
        if (events is not null)
        {
            mHeld.Add(events.Subscribe(listener));
        }
    }

    private sealed class Release(Action release) : IDisposable
    {
        public void Dispose() => release();
    }

    public void Dispose()
    {
        foreach (var subscription in mHeld)
        {
            subscription.Dispose();
        }
        mHeld.Clear();
    }
}
