namespace Contrail.Engine;

/// <summary>
/// The mixer: two groups, effects and music, whose volumes are exposed in decibels as "sfxVol" and
/// "musicVol". Gain is 10^(dB/20); −80 dB and below is silence.
/// </summary>
public static class AudioMixer
{
    public const float SILENT_DB = -80f;

    public static AudioMixerGroup Sfx { get; } = new("SFX", "sfxVol");

    public static AudioMixerGroup Music { get; } = new("Music", "musicVol");

    /// <summary>Sets an exposed volume; false for an unknown name.</summary>
    public static bool SetFloat(string name, float decibels)
    {
        var g = Find(name);
        if (g is null)
        {
            Log.Error($"mixer has no exposed parameter '{name}'");
            return false;
        }
        g.VolumeDb = decibels;
        return true;
    }

    public static bool GetFloat(string name, out float decibels)
    {
        var g = Find(name);
        decibels = g?.VolumeDb ?? 0f;
        return g is not null;
    }

    public static float DecibelsToGain(float decibels) =>
        float.IsNaN(decibels) || decibels <= SILENT_DB ? 0f : MathF.Min(MathF.Pow(10f, decibels / 20f), 10f);

    private static AudioMixerGroup? Find(string name) => name == Sfx.ExposedName ? Sfx : name == Music.ExposedName ? Music : null;

    internal static void Reset()
    {
        Sfx.VolumeDb = 0f;
        Music.VolumeDb = 0f;
    }
}
