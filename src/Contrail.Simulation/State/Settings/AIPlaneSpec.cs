using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>Computer pilots. Key "AIPlaneSpec".</summary>
public sealed class AIPlaneSpec : AssetObject
{
    /// <summary>Multiplies the cruising speed of every AI plane.</summary>
    public FP SpeedIncreaseFactor { get; init; }

    /// <summary>Degrees: the AI fires when its target lies less than this off the nose.</summary>
    public FP FireAngleDegrees { get; init; }

    /// <summary>World units: and no farther away than this.</summary>
    public FP MaxFireRange { get; init; }

    /// <summary>World units: at this distance from its target or closer the AI stops turning.</summary>
    public FP DontSteerDistanceToTarget { get; init; }
}
