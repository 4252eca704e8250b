namespace Contrail.Simulation;

/// <summary>
/// A simulation system: hooks and a per-tick update, and the handlers of the signal interfaces it implements.
/// Systems keep no state of their own; everything lives in the Frame, because ticks are simulated again after
/// rollbacks.
/// </summary>
public abstract class SystemBase : ISignal
{
    /// <summary>Position in the system list; set when a <see cref="FrameContext"/> is built from the list.</summary>
    public int RuntimeIndex { get; internal set; } = -1;

    /// <summary>Whether the system's bit is set in a new Frame. Every system of this game starts enabled.</summary>
    public virtual bool StartsEnabled => true;

    /// <summary>Once at the start of a fresh match (not when joining from a snapshot), in list order.</summary>
    public virtual void OnInit(Frame f)
    {
    }

    /// <summary>After every system's <see cref="OnInit"/>, for every enabled system.</summary>
    public virtual void OnEnabled(Frame f)
    {
    }

    /// <summary>Once per tick while the system is enabled.</summary>
    public virtual void Update(Frame f)
    {
    }
}
