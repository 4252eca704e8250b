namespace Contrail.Engine;

/// <summary>What one quality preset spends frame time on.</summary>
public sealed record QualityPreset(
    string Name,
    bool AntiAliasing,
    float ParticleBudget,
    bool Shadows,
    int TrailSegments,
    bool RimLight);
