using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Power-ups and shields. Key "powerUpSpec".</summary>
public sealed class PowerUpSpec : AssetObject
{
    /// <summary>Cap on power-ups present at once.</summary>
    public int MaxConcurrentPowerUps { get; init; }

    /// <summary>Seconds between two spawns.</summary>
    public FP SpawnRate { get; init; }

    /// <summary>Match time, seconds, of the first spawn.</summary>
    public FP FirstSpawnTime { get; init; }

    /// <summary>Lower left corner, world units, of the spawn rectangle.</summary>
    public FPVector2 SpawnPointAnchorMIN { get; init; }

    /// <summary>Upper right corner, world units, of the spawn rectangle.</summary>
    public FPVector2 SpawnPointAnchorMAX { get; init; }

    /// <summary>The power-up's collider.</summary>
    public Shape2D Shape { get; init; }

    /// <summary>Seconds of shield on pickup.</summary>
    public FP ShieldDuration { get; init; }

    /// <summary>Seconds of shield one bullet takes away.</summary>
    public FP DeltaShieldDurationOnBulletHit { get; init; }

    /// <summary>World units: radius of a shielded plane's circle collider.</summary>
    public FP ShieldRadius { get; init; }

    /// <summary>Hit points a med-kit restores.</summary>
    public FP MedKitHP { get; init; }

    /// <summary>Shots granted by a weapon-pattern power-up; also the scale of the HUD's power-up bar.</summary>
    public int WeaponPatternUpgradeLength { get; init; }
}
