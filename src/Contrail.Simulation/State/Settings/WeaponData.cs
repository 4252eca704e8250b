using System.Text.Json.Serialization;
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>The gun and its bullets. Key "weapon".</summary>
public sealed class WeaponData : AssetObject
{
    /// <summary>Seconds between two shots (an interval, not a frequency).</summary>
    public FP FireRate { get; init; }

    /// <summary>Hit points one bullet takes.</summary>
    public FP Damage { get; init; }

    /// <summary>World units per second along the bullet's direction.</summary>
    public FP BulletSpeed { get; init; }

    /// <summary>World units: the farthest straight distance from its origin a bullet flies.</summary>
    public FP Range { get; init; }

    /// <summary>Ammunition a plane starts with.</summary>
    public int MaxAmmo { get; init; }

    /// <summary>Seconds a bullet lives.</summary>
    public FP BulletLifeTimeMax { get; init; }

    /// <summary>World units: radius of a bullet's circle collider.</summary>
    public FP BulletRadius { get; init; }

    /// <summary>Drop of a bullet: GravityScale × t² world units after t seconds.</summary>
    public FP GravityScale { get; init; }

    /// <summary>Overheat meter (0..1) increase per second while the trigger is held.</summary>
    public FP OverheatMeterFillRate { get; init; }

    /// <summary>Overheat meter decrease per second while it is not.</summary>
    public FP OverheatMeterDeflateRate { get; init; }

    /// <summary>Seconds the gun stays blocked once the meter is full.</summary>
    public FP FullOverheatTime { get; init; }

    /// <summary>Degrees: half-width of the random deviation of a shot.</summary>
    public FP RandomSpreadInDegrees { get; init; }

    /// <summary>World units: muzzle distance; bullets start this far ahead of the plane along the shot direction.</summary>
    [JsonPropertyName("TEMPPI")]
    public FP MuzzleDistance { get; init; }
}
