using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>A box of level geometry that closes an end of the arena.</summary>
public sealed class MapWall
{
    public string Name { get; init; } = "";

    /// <summary>Centre, world units.</summary>
    public FPVector2 Center { get; init; }

    /// <summary>Half width and half height, world units.</summary>
    public FPVector2 Extents { get; init; }
}
