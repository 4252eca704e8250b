namespace Contrail.Engine;

/// <summary>
/// Quality presets 0 to 9; the game uses 6 (Low) to 9 (VeryHigh). A preset decides anti-aliasing (taken at
/// window creation), the share of particles emitters may spend, blob shadows under flying objects, the
/// number of trail segments and the rim light of the lit shader. Multisampling costs a software rasteriser
/// about as much as the rest of the picture together, so of the game's presets only VeryHigh has it.
/// </summary>
public static class QualitySettings
{
    private static readonly QualityPreset[] mPresets =
    {
        new("Fastest", false, 0.2f, false, 6, false),
        new("Fast", false, 0.3f, false, 8, false),
        new("Simple", false, 0.4f, false, 10, false),
        new("Good", false, 0.5f, false, 12, false),
        new("Beautiful", true, 0.7f, true, 16, true),
        new("Fantastic", true, 1f, true, 24, true),
        new("Low", false, 0.35f, false, 8, false),
        new("Medium", false, 0.6f, false, 14, true),
        new("High", false, 0.85f, true, 20, true),
        new("VeryHigh", true, 1f, true, 28, true),
    };

    public static int Level { get; private set; } = 9;

    public static QualityPreset Current => mPresets[Level];

    public static int PresetCount => mPresets.Length;

    public static QualityPreset GetPreset(int level) => mPresets[Math.Clamp(level, 0, mPresets.Length - 1)];

    /// <summary>Switches the preset; out-of-range levels are clamped. Anti-aliasing follows at the next start.</summary>
    public static void SetQualityLevel(int level)
    {
        var clamped = Math.Clamp(level, 0, mPresets.Length - 1);
        if (clamped != level)
        {
            Log.Error($"quality level {level} is out of range, using {clamped}");
        }
        Level = clamped;
    }
}
