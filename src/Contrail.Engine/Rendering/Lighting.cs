using System.Numerics;

namespace Contrail.Engine;

/// <summary>The scene's light: one directional light, a sky/ground ambient and distance fog.</summary>
public static class Lighting
{
    /// <summary>Direction the light travels, in scene space (scene +Z is the simulation's up).</summary>
    public static Vector3 Direction { get; set; } = Vector3.Normalize(new Vector3(0.35f, -0.55f, -0.75f));

    public static Color LightColor { get; set; } = new(1.0f, 0.95f, 0.85f);

    public static Color AmbientSky { get; set; } = new(0.45f, 0.52f, 0.65f);

    public static Color AmbientGround { get; set; } = new(0.3f, 0.27f, 0.22f);

    public static Color FogColor { get; set; } = new(0.7f, 0.8f, 0.9f);

    /// <summary>Fog per scene unit; 0 turns fog off.</summary>
    public static float FogDensity { get; set; } = 0.004f;

    /// <summary>Sky gradient drawn behind everything: top and horizon colours.</summary>
    public static Color SkyTop { get; set; } = new(0.35f, 0.6f, 0.9f);

    public static Color SkyHorizon { get; set; } = new(0.85f, 0.9f, 0.95f);
}
