namespace Contrail.Framework;

/// <summary>One collider found by an overlap query: a dynamic body or a static collider.</summary>
public readonly struct OverlapHit2D
{
    /// <summary>Position of the dynamic body in the body list, or −1 for a static collider.</summary>
    public int Body { get; init; }

    /// <summary>The dynamic body's owner id; 0 for a static collider.</summary>
    public long Owner { get; init; }

    /// <summary>The static collider, or null for a dynamic body.</summary>
    public StaticCollider2D? Static { get; init; }

    public bool IsStatic => Static is not null;
}
