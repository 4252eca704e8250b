namespace Contrail.Framework;

/// <summary>A contact between a dynamic body and a static level collider.</summary>
public readonly struct StaticContact2D
{
    /// <summary>Position of the body in the body list the step was given.</summary>
    public int Body { get; init; }

    public long Owner { get; init; }

    public StaticCollider2D Collider { get; init; }

    /// <summary>A point in the overlap of the two shapes.</summary>
    public FPVector2 Point { get; init; }

    /// <summary>Unit normal pointing from the collider towards the body.</summary>
    public FPVector2 Normal { get; init; }

    /// <summary>Depth of the overlap along <see cref="Normal"/>; always positive.</summary>
    public FP Penetration { get; init; }

    /// <summary>The body or the collider is a trigger.</summary>
    public bool IsTrigger { get; init; }
}
