namespace Contrail.Framework;

/// <summary>
/// The listeners of one match's events, by event class. Raising an event calls the listeners of every event
/// first, then those of each base class from the most general down, then those of the event's own class; within
/// a class in the order they subscribed. Subscribing and leaving while an event is raised are allowed: the
/// listeners of one class are read once per raise, as a multicast delegate is. Main thread only, like the runner.
/// </summary>
public sealed class EventListeners : IEventSource
{
    private readonly Dictionary<Type, Slot> mSlots = new();
    private readonly Dictionary<Type, Slot[]> mChains = new();

    public IDisposable Subscribe<T>(Action<T> listener) where T : SimulationEvent
    {
        ArgumentNullException.ThrowIfNull(listener);
        TypedSlot<T> slot;
        if (mSlots.TryGetValue(typeof(T), out var existing))
        {
            slot = (TypedSlot<T>)existing;
        }
        else
        {
            slot = new TypedSlot<T>();
            mSlots[typeof(T)] = slot;
            // The chains built so far do not hold the new class's slot.
            mChains.Clear();
        }
        slot.Listeners += listener;
        return new Subscription<T>(slot, listener);
    }

    /// <summary>Calls the listeners of <paramref name="e"/>'s class and of all its base classes.</summary>
    public void Raise(SimulationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var type = e.GetType();
        if (!mChains.TryGetValue(type, out var chain))
        {
            chain = ChainOf(type);
            mChains[type] = chain;
        }
        foreach (var slot in chain)
        {
            slot.Invoke(e);
        }
    }

    // The slots of the classes that have listeners, from SimulationEvent down to the event's own class.
    private Slot[] ChainOf(Type type)
    {
        var chain = new List<Slot>();
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (mSlots.TryGetValue(t, out var slot))
            {
                chain.Add(slot);
            }
        }
        chain.Reverse();
        return chain.ToArray();
    }

    private abstract class Slot
    {
        public abstract void Invoke(SimulationEvent e);
    }

    private sealed class TypedSlot<T> : Slot where T : SimulationEvent
    {
        public Action<T>? Listeners;

        public override void Invoke(SimulationEvent e) => Listeners?.Invoke((T)e);
    }

    private sealed class Subscription<T>(TypedSlot<T> slot, Action<T> listener) : IDisposable where T : SimulationEvent
    {
        private TypedSlot<T>? mSlot = slot;

        public void Dispose()
        {
            if (mSlot is { } s)
            {
                s.Listeners -= listener;
                mSlot = null;
            }
        }
    }
}
