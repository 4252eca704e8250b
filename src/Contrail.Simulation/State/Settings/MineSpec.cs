using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Mines. Key "mineSpec".</summary>
public sealed class MineSpec : AssetObject
{
    /// <summary>Hit points a mine takes from each plane it hits.</summary>
    public FP Damage { get; init; }

    /// <summary>World units: radius of the blast around the mine.</summary>
    public FP DamageRange { get; init; }

    /// <summary>The mine's collider, which detects contact.</summary>
    public Shape2D Shape { get; init; }
}
