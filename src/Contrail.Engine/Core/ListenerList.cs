namespace Contrail.Engine;

/// <summary>
/// The listeners of one engine notification. <see cref="Add"/> hands back the subscription, which removes its
/// listener when disposed; the owner calls <see cref="Listeners"/>, a snapshot like a multicast delegate's, so a
/// listener may come or go while the others are being called. Safe to use from any thread.
/// </summary>
public sealed class ListenerList<T> where T : Delegate
{
    private T? mListeners;

    /// <summary>Every current listener as one delegate, or null when there is none.</summary>
    public T? Listeners => Volatile.Read(ref mListeners);

    public IDisposable Add(T listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Update(current => (T?)Delegate.Combine(current, listener));
        return new Subscription(this, listener);
    }

    /// <summary>Drops every listener (a fresh engine).</summary>
    public void Clear() => Volatile.Write(ref mListeners, null);

    private void Update(Func<T?, T?> change)
    {
        while (true)
        {
            var current = Volatile.Read(ref mListeners);
            if (ReferenceEquals(Interlocked.CompareExchange(ref mListeners, change(current), current), current))
            {
                return;
            }
        }
    }

    private sealed class Subscription(ListenerList<T> owner, T listener) : IDisposable
    {
        private ListenerList<T>? mOwner = owner;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref mOwner, null) is { } o)
            {
                o.Update(current => (T?)Delegate.Remove(current, listener));
            }
        }
    }
}
