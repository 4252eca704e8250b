namespace Contrail.Framework;

/// <summary>A piece of level geometry: never moves, owned by the map asset.</summary>
public sealed class StaticCollider2D
{
    public string Name { get; init; } = "";
    public string Tag { get; init; } = "";

    /// <summary>Index of the collider's named layer.</summary>
    public int Layer { get; init; }

    public bool IsTrigger { get; init; }

    /// <summary>Position of the collider in the map's list, the same on every client.</summary>
    public int ColliderId { get; init; }

    public StaticShape2DType Type { get; init; }

    /// <summary>Centre of a box or circle; start of an edge.</summary>
    public FPVector2 Position { get; init; }

    /// <summary>End point of an edge.</summary>
    public FPVector2 End { get; init; }

    /// <summary>Half width and half height of a box.</summary>
    public FPVector2 Extents { get; init; }

    /// <summary>Radians; a box's rotation about its centre.</summary>
    public FP Rotation { get; init; }

    public FP Radius { get; init; }
}
