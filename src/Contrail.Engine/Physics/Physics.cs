using System.Numerics;

namespace Contrail.Engine;

/// <summary>World settings of the 3D rigid bodies.</summary>
public static class Physics
{
    /// <summary>Scene +Z is the simulation's up, so gravity pulls along −Z.</summary>
    public static Vector3 Gravity { get; set; } = new(0f, 0f, -9.81f);

    /// <summary>Ground height (scene Z) below a scene X; the arena sets it from its outline.</summary>
    public static Func<float, float> GroundHeight { get; set; } = _ => 0f;
}
