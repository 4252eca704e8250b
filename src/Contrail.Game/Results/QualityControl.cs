using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// The graphics quality level: read once from the stored forced level (or else the automatic one), applied as
/// engine preset level + 6, and asked by effects and plane views before they spend frame time.
/// </summary>
public static class QualityControl
{
    /// <summary>Engine preset of <see cref="QualityLevel.Low"/>; the others follow.</summary>
    public const int FIRST_ENGINE_PRESET = 6;

    /// <summary>Wreck flame particles per second for each level step.</summary>
    public const int FLAME_PARTICLES_PER_LEVEL = 12;

    private static QualityLevel? mLevel;

    public static QualityLevel Level
    {
        get
        {
            if (mLevel is null)
            {
                var stored = PlayerPrefsHelper.ForcedQualityLevel;
                if (stored < 0)
                {
                    stored = PlayerPrefsHelper.QualityLevel;
                }
                mLevel = Clamp(stored);
            }
            return mLevel.Value;
        }
        set
        {
            mLevel = value;
            ChangeQualitySettings();
        }
    }

    /// <summary>
    /// A forced level is stored and applied; an automatic one is stored and applied only while no level is
    /// forced, so the player's choice wins until it is reset.
    /// </summary>
    public static void SetQualityLevel(QualityLevel level, bool forced)
    {
        if (forced)
        {
            PlayerPrefsHelper.ForcedQualityLevel = (int)level;
            Level = level;
            return;
        }
        PlayerPrefsHelper.QualityLevel = (int)level;
        if (PlayerPrefsHelper.ForcedQualityLevel < 0)
        {
            Level = level;
        }
    }

    public static void ChangeQualitySettings() => QualitySettings.SetQualityLevel((int)Level + FIRST_ENGINE_PRESET);

    /// <summary>
    /// The step after a match, by its average frame rate: one level up above 50 fps, one down below 30, as an
    /// automatic level; then the frame-rate analytics event for the level the match ran at.
    /// </summary>
    public static void SetQualitySettingsBasedOnAverageFPS(float averageFps)
    {
        var level = Level;
        var forced = PlayerPrefsHelper.ForcedQualityLevel >= 0;
        var stored = Clamp(PlayerPrefsHelper.QualityLevel);
        if (stored != QualityLevel.VeryHigh && averageFps > 50f)
        {
            SetQualityLevel(stored + 1, false);
        }
        else if (stored != QualityLevel.Low && averageFps < 30f)
        {
            SetQualityLevel(stored - 1, false);
        }
        AnalyticsQueue.Instance.SendFPSEventIfNeeded(level, forced, averageFps);
    }

    public static bool IsHighOrHigher(QualityLevel level) => level >= QualityLevel.High;

    public static bool IsMediunOrLower(QualityLevel level) => level <= QualityLevel.Medium;

    public static bool ShowShadows => IsHighOrHigher(Level);

    public static bool ShowPlaneHitEffect => IsHighOrHigher(Level);

    public static bool ShowGroundHitEffect => IsHighOrHigher(Level);

    public static bool ShouldUseLowTrail => Level == QualityLevel.Low;

    public static bool ShowPlaneExplosion => true;

    public static bool ShouldUseLowBullets => false;

    /// <summary>Flame particles per second on wrecks: none at Low, 12 more for each level above.</summary>
    public static int FlameParticlesPerSecond => FLAME_PARTICLES_PER_LEVEL * (int)Level;

    /// <summary>Forgets the cached level so the next read takes the stored values (a new run, tests).</summary>
    internal static void ClearCache() => mLevel = null;

    private static QualityLevel Clamp(int level) => (QualityLevel)Math.Clamp(level, (int)QualityLevel.Low, (int)QualityLevel.VeryHigh);
}
