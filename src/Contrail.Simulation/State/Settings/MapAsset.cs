using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// An arena: the scene the views load, the level geometry the physics scene collides against, and the outlines
/// the views draw. Built by <see cref="ContentLoader"/> from the map's data file.
/// </summary>
public sealed class MapAsset : AssetObject
{
    /// <summary>Name of the scene the views load for this map; the room's map name selects the map by it.</summary>
    public string SceneName { get; init; } = "";

    /// <summary>Ground and hills from the left end to the right end, world units; joined by edge colliders.</summary>
    public IReadOnlyList<FPVector2> GroundOutline { get; init; } = [];

    /// <summary>The walls or mountains that close the arena, as boxes.</summary>
    public IReadOnlyList<MapWall> Walls { get; init; } = [];

    /// <summary>Lower left corner of the playable area, world units.</summary>
    public FPVector2 BoundsMin { get; init; }

    /// <summary>Upper right corner of the playable area, world units.</summary>
    public FPVector2 BoundsMax { get; init; }

    /// <summary>Every static collider in a fixed order; <see cref="StaticCollider2D.ColliderId"/> is the position.</summary>
    public IReadOnlyList<StaticCollider2D> StaticColliders { get; init; } = [];
}
