using System.Text.Json.Serialization;
using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Flight model and plane life. Key "plane". The content file keeps the keys it was authored with (JsonPropertyName).</summary>
public sealed class PlaneSpec : AssetObject
{
    /// <summary>Full hit points.</summary>
    public FP HP { get; init; }

    /// <summary>Cruising speed in level flight, world units per second; the stall thresholds are fractions of it.</summary>
    public FP LevelSpeed { get; init; }

    /// <summary>Seconds of shield after a respawn.</summary>
    public FP InitialShieldTime { get; init; }

    /// <summary>When false a stalled plane is still steered by its buttons.</summary>
    [JsonPropertyName("StallingEnabledDEBUG")]
    public bool StallingEnabled { get; init; }

    /// <summary>Fraction of LevelSpeed below which a plane starts to stall.</summary>
    [JsonPropertyName("StallingSpeedTreshold")]
    public FP StallingSpeedThreshold { get; init; }

    /// <summary>Fraction of LevelSpeed at or above which a stall ends.</summary>
    [JsonPropertyName("StopStallingSpeedTreshold")]
    public FP StopStallingSpeedThreshold { get; init; }

    /// <summary>Degrees: tilt of a stalled plane's nose away from straight down.</summary>
    public FP StallingAngleInDegrees { get; init; }

    /// <summary>Per second: rate at which a stalled nose swings towards its target (lerp factor × seconds).</summary>
    public FP StallingRotatingSpeed { get; init; }

    /// <summary>Per second: rate at which the speed approaches its target (lerp factor × seconds).</summary>
    public FP SpeedLerpParameterBetweenOldAndNew { get; init; }

    /// <summary>Target-speed factor while climbing below the steep threshold: target = (1 − k × sin climb) × LevelSpeed.</summary>
    public FP SlopeFactorPerSecondGoingUp { get; init; }

    /// <summary>Target-speed factor while climbing above the steep threshold.</summary>
    public FP SlopeFactorPerSecondGoingSteepUp { get; init; }

    /// <summary>Target-speed factor in level flight and dives (diving raises the target).</summary>
    public FP SlopeFactorPerSecondGoingDown { get; init; }

    /// <summary>Degrees of climb above which the steep factor applies.</summary>
    [JsonPropertyName("SteepTresholdInDegrees")]
    public FP SteepThresholdInDegrees { get; init; }

    /// <summary>Radians per second of heading change while Up or Down is held.</summary>
    public FP TurningSpeed { get; init; }

    /// <summary>Not read by the rules: a plane's own Flip follows its team.</summary>
    public bool Flip { get; init; }

    /// <summary>Odds 0..1; not read by the rules.</summary>
    public FP FakeRadioMessageOdds01 { get; init; }

    /// <summary>Odds 0..1 that a bot answers its kill with an automatic radio message.</summary>
    public FP FakeRadioMessageBotOdds01 { get; init; }

    /// <summary>Seconds: shortest and longest delay of a bot's automatic radio message (two entries).</summary>
    public IReadOnlyList<FP> FakeRadioMessageDelayLimits { get; init; } = [];

    /// <summary>Half width and half height, world units, of the plane's box collider (the box's extents).</summary>
    public FPVector2 ColliderSize { get; init; }
}
