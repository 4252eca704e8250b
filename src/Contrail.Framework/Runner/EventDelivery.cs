namespace Contrail.Framework;

/// <summary>
/// Delivers the events of a simulated Frame: synced ones only from a verified Frame, the others at most once per
/// tick, event id and hash code. The per-tick sets live in a ring and are dropped once their tick is verified,
/// since a verified tick is never simulated again.
/// </summary>
internal sealed class EventDelivery
{
    private readonly HashSet<long>[] mDelivered;
    private readonly int[] mTicks;
    private readonly int mMask;

    public EventDelivery(int capacity)
    {
        mDelivered = new HashSet<long>[capacity];
        mTicks = new int[capacity];
        mMask = capacity - 1;
        for (var i = 0; i < capacity; i++)
        {
            mDelivered[i] = new HashSet<long>();
            mTicks[i] = -1;
        }
    }

    public int Delivered { get; private set; }

    public void Deliver(ISimulationFrame frame, EventListeners listeners)
    {
        var tick = frame.Number;
        HashSet<long>? set = null;
        for (var e = frame.EventsHead; e != null; e = e.Next)
        {
            if (e.Synced)
            {
                if (!frame.IsVerified)
                {
                    continue;
                }
            }
            else
            {
                set ??= SetOf(tick);
                if (!set.Add(((long)e.Id << 32) | (uint)e.GetHashCode()))
                {
                    continue;
                }
            }
            Delivered++;
            listeners.Raise(e);
        }
        if (frame.IsVerified)
        {
            Forget(tick);
        }
    }

    private HashSet<long> SetOf(int tick)
    {
        var slot = tick & mMask;
        if (mTicks[slot] != tick)
        {
            mDelivered[slot].Clear();
            mTicks[slot] = tick;
        }
        return mDelivered[slot];
    }

    private void Forget(int tick)
    {
        var slot = tick & mMask;
        if (mTicks[slot] == tick)
        {
            mDelivered[slot].Clear();
            mTicks[slot] = -1;
        }
    }
}
