using Contrail.Framework;

namespace Contrail.Framework.Tests;

/// <summary>Pooled toy events; the pool counts records handed out and not yet released.</summary>
internal sealed class ToyEventPool
{
    private readonly Stack<ToyMoved> mMoved = new();
    private readonly Stack<ToyMilestone> mMilestones = new();

    public int Live { get; private set; }

    public ToyMoved Moved(int tick, int player, int position)
    {
        var e = mMoved.Count > 0 ? mMoved.Pop() : new ToyMoved(this);
        e.IsPooled = false;
        e.Tick = tick;
        e.Player = player;
        e.Position = position;
        Live++;
        return e;
    }

    public ToyMilestone Milestone(int tick)
    {
        var e = mMilestones.Count > 0 ? mMilestones.Pop() : new ToyMilestone(this);
        e.IsPooled = false;
        e.Tick = tick;
        Live++;
        return e;
    }

    public void Return(ToyMoved e)
    {
        Live--;
        e.IsPooled = true;
        mMoved.Push(e);
    }

    public void Return(ToyMilestone e)
    {
        Live--;
        e.IsPooled = true;
        mMilestones.Push(e);
    }
}

internal abstract class ToyEvent : SimulationEvent
{
    /// <summary>Tick the event was raised in; not part of the hash code.</summary>
    public int Tick;
}

/// <summary>Not synced: a player moved to a position.</summary>
internal sealed class ToyMoved(ToyEventPool pool) : ToyEvent
{
    public int Player;
    public int Position;

    public override int Id => 1;

    public override bool Synced => false;

    public override int GetHashCode() => unchecked((41 * 31 + Player) * 31 + Position);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override void Release() => pool.Return(this);
}

/// <summary>Synced: every thirtieth tick (and the initial Frame, tick 0).</summary>
internal sealed class ToyMilestone(ToyEventPool pool) : ToyEvent
{
    public override int Id => 2;

    public override bool Synced => true;

    public override int GetHashCode() => 43 * 31 + Tick;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override void Release() => pool.Return(this);
}
