using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Turrets; no rule reads it.</summary>
public sealed class TurretSpec : AssetObject
{
    /// <summary>Full hit points.</summary>
    public FP HP { get; init; }

    /// <summary>Seconds between two shots.</summary>
    public FP FireRate { get; init; }

    /// <summary>Hit points one bullet takes.</summary>
    public FP Damage { get; init; }

    /// <summary>World units per second.</summary>
    public FP BulletSpeed { get; init; }

    /// <summary>World units.</summary>
    public FP Range { get; init; }

    /// <summary>Seconds a bullet lives.</summary>
    public FP BulletLifeTimeMax { get; init; }

    /// <summary>World units.</summary>
    public FP BulletRadius { get; init; }

    /// <summary>Strength of the bullet's drop.</summary>
    public FP GravityScale { get; init; }
}
