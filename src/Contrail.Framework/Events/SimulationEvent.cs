namespace Contrail.Framework;

/// <summary>
/// Base of every view event a rule attaches to a Frame. Records are pooled per type by the game's factories;
/// a Frame keeps its events as a singly linked list, newest first, through <see cref="Next"/>.
/// </summary>
public abstract class SimulationEvent
{
    /// <summary>The next (older) event of the same Frame, or null at the end of the list.</summary>
    public SimulationEvent? Next;

    /// <summary>True while the record sits in its free list.</summary>
    public bool IsPooled;

    public abstract int Id { get; }

    /// <summary>A synced event is delivered only from a verified tick.</summary>
    public abstract bool Synced { get; }

    /// <summary>Returns the record to its free list.</summary>
    public abstract void Release();
}
