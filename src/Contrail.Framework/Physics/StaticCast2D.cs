namespace Contrail.Framework;

/// <summary>What a swept circle met first among the static colliders.</summary>
public readonly struct StaticCast2D
{
    public StaticCollider2D Collider { get; init; }

    /// <summary>How far along the sweep the circle first touches the collider: 0 at its start, 1 at its end.</summary>
    public FP Fraction { get; init; }

    /// <summary>Where the circle's centre is at that moment.</summary>
    public FPVector2 Position { get; init; }
}
