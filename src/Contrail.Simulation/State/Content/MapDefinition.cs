using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>The data-file form of a map, turned into a <see cref="MapAsset"/> with its colliders.</summary>
internal sealed class MapDefinition
{
    public string Key { get; init; } = "";
    public string SceneName { get; init; } = "";

    /// <summary>Name of the physics layer the level geometry is on.</summary>
    public string LevelLayer { get; init; } = "";
    public IReadOnlyList<FPVector2> GroundOutline { get; init; } = [];
    public IReadOnlyList<MapWall> Walls { get; init; } = [];
    public FPVector2 BoundsMin { get; init; }
    public FPVector2 BoundsMax { get; init; }
}
