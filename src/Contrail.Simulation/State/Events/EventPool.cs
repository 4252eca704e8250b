using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Free list of one event type; records are made on demand and reused once released.</summary>
internal sealed class EventPool<T> where T : SimulationEvent, new()
{
    private readonly Stack<T> mFree = new();

    public T Take()
    {
        if (!mFree.TryPop(out var e))
        {
            e = new T();
        }
        e.IsPooled = false;
        e.Next = null;
        return e;
    }

    public void Return(T e)
    {
        if (e.IsPooled)
        {
            return;
        }
        e.IsPooled = true;
        e.Next = null;
        mFree.Push(e);
    }
}
