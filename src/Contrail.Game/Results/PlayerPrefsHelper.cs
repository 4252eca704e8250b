using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// The one place that knows the keys and defaults of the values the game keeps on the device. Booleans are
/// stored as 1 and 0, and only a stored 1 reads as true.
/// </summary>
public static class PlayerPrefsHelper
{
    public const string NAME_KEY = "name";
    public const string DELTA_TROPHIES_KEY = "dT";
    public const string SFX_ON_KEY = "SFXOn";
    public const string MUSIC_ON_KEY = "musicOn";
    public const string QUALITY_KEY = "quality";
    public const string FORCED_QUALITY_KEY = "forcedQuality";
    public const string GDPR_KEY = "gdpr";

    /// <summary>The device's login id for the back-end: random, made once, never shown.</summary>
    public const string DEVICE_ID_KEY = "deviceId";

    /// <summary>Analytics switch of the settings panel (1 on, 0 off).</summary>
    public const string ANALYTICS_ON_KEY = "analytics";

    /// <summary>The server to play on ("HOST" or "HOST:PORT"); empty runs the embedded one.</summary>
    public const string SERVER_KEY = "server";

    public const string KEY_BINDINGS_KEY = "bindings";
    public const string MASTER_VOLUME_KEY = "masterVolume";
    public const string SFX_VOLUME_KEY = "sfxVolume";
    public const string MUSIC_VOLUME_KEY = "musicVolume";
    public const string WINDOW_MODE_KEY = "windowMode";
    public const string RESOLUTION_KEY = "resolution";
    public const string VSYNC_KEY = "vsync";
    public const string FRAME_CAP_KEY = "frameCap";
    public const string TOUCH_BUTTONS_KEY = "touchButtons";
    public const string CONTROLS_CARD_SHOWN_KEY = "controlsCardShown";

    /// <summary>The automatic level has been chosen by measuring a match's first seconds (1) or not yet.</summary>
    public const string QUALITY_MEASURED_KEY = "qualityMeasured";

    /// <summary>The automatic level of a fresh install until its first measurement: effects and hits shown.</summary>
    public const int DEFAULT_QUALITY_LEVEL = 2;

    /// <summary>The display name; with none stored, "Player" and a new number from 100 to 998 on every read.</summary>
    public static string PlayerName
    {
        get => Preferences.HasKey(NAME_KEY) ? Preferences.GetString(NAME_KEY) : "Player" + Random.Shared.Next(100, 999);
        set => Preferences.SetString(NAME_KEY, value);
    }

    /// <summary>Pending trophy change of a match that has not ended normally.</summary>
    public static int DeltaTrophies
    {
        get => Preferences.GetInt(DELTA_TROPHIES_KEY, 0);
        set => Preferences.SetInt(DELTA_TROPHIES_KEY, value);
    }

    public static bool IsSFXOn
    {
        get => GetFlag(SFX_ON_KEY, 1);
        set => SetFlag(SFX_ON_KEY, value);
    }

    public static bool IsMusicOn
    {
        get => GetFlag(MUSIC_ON_KEY, 1);
        set => SetFlag(MUSIC_ON_KEY, value);
    }

    /// <summary>The automatic quality level (chosen by measuring, then moved by the frame rate after matches).</summary>
    public static int QualityLevel
    {
        get => Preferences.GetInt(QUALITY_KEY, DEFAULT_QUALITY_LEVEL);
        set => Preferences.SetInt(QUALITY_KEY, value);
    }

    /// <summary>The level the player chose; −1 when none.</summary>
    public static int ForcedQualityLevel
    {
        get => Preferences.GetInt(FORCED_QUALITY_KEY, -1);
        set => Preferences.SetInt(FORCED_QUALITY_KEY, value);
    }

    public static bool GDPRShown
    {
        get => GetFlag(GDPR_KEY, 0);
        set => SetFlag(GDPR_KEY, value);
    }

    public static bool IsAnalyticsOn
    {
        get => GetFlag(ANALYTICS_ON_KEY, 1);
        set => SetFlag(ANALYTICS_ON_KEY, value);
    }

    public static bool QualityMeasured
    {
        get => GetFlag(QUALITY_MEASURED_KEY, 0);
        set => SetFlag(QUALITY_MEASURED_KEY, value);
    }

    public static string KeyBindings
    {
        get => Preferences.GetString(KEY_BINDINGS_KEY, "");
        set => Preferences.SetString(KEY_BINDINGS_KEY, value);
    }

    /// <summary>Volumes 0 … 1 (a stored value outside is clamped; one that is not a number reads as the default).</summary>
    public static float MasterVolume
    {
        get => Volume(MASTER_VOLUME_KEY);
        set => Preferences.SetFloat(MASTER_VOLUME_KEY, Math.Clamp(value, 0f, 1f));
    }

    public static float SfxVolume
    {
        get => Volume(SFX_VOLUME_KEY);
        set => Preferences.SetFloat(SFX_VOLUME_KEY, Math.Clamp(value, 0f, 1f));
    }

    public static float MusicVolume
    {
        get => Volume(MUSIC_VOLUME_KEY);
        set => Preferences.SetFloat(MUSIC_VOLUME_KEY, Math.Clamp(value, 0f, 1f));
    }

    private static float Volume(string key)
    {
        var v = Preferences.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    public static WindowMode WindowMode
    {
        get => Preferences.GetInt(WINDOW_MODE_KEY, 0) switch
        {
            1 => WindowMode.Borderless,
            2 => WindowMode.Fullscreen,
            _ => WindowMode.Windowed,
        };
        set => Preferences.SetInt(WINDOW_MODE_KEY, (int)value);
    }

    /// <summary>The windowed size, "1280x720"; null when none is stored or the stored text is no size.</summary>
    public static (int Width, int Height)? Resolution
    {
        get
        {
            var text = Preferences.GetString(RESOLUTION_KEY, "");
            var x = text.IndexOf('x', StringComparison.Ordinal);
            return x > 0
                && int.TryParse(text.AsSpan(0, x), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w)
                && int.TryParse(text.AsSpan(x + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h)
                && w is >= 320 and <= 7680 && h is >= 240 and <= 4320
                ? (w, h)
                : null;
        }
        set => Preferences.SetString(RESOLUTION_KEY, value is { } r ? FormattableString.Invariant($"{r.Width}x{r.Height}") : "");
    }

    public static bool VSync
    {
        get => GetFlag(VSYNC_KEY, 1);
        set => SetFlag(VSYNC_KEY, value);
    }

    /// <summary>The player's frame cap: −1 none (the game's own 60), 0 uncapped, else frames per second.</summary>
    public static int FrameCap
    {
        get => Math.Clamp(Preferences.GetInt(FRAME_CAP_KEY, -1), -1, 1000);
        set => Preferences.SetInt(FRAME_CAP_KEY, value);
    }

    /// <summary>On-screen touch buttons: 0 automatic (shown once the screen is touched), 1 always, 2 never.</summary>
    public static int TouchButtons
    {
        get => Math.Clamp(Preferences.GetInt(TOUCH_BUTTONS_KEY, 0), 0, 2);
        set => Preferences.SetInt(TOUCH_BUTTONS_KEY, value);
    }

    public static bool ControlsCardShown
    {
        get => GetFlag(CONTROLS_CARD_SHOWN_KEY, 0);
        set => SetFlag(CONTROLS_CARD_SHOWN_KEY, value);
    }

    public static string Server
    {
        get => Preferences.GetString(SERVER_KEY, "");
        set => Preferences.SetString(SERVER_KEY, value);
    }

    /// <summary>The device's id, generated on first use and kept.</summary>
    public static string DeviceId
    {
        get
        {
            var id = Preferences.GetString(DEVICE_ID_KEY, "");
            if (id.Length == 0)
            {
                id = Guid.NewGuid().ToString("N");
                Preferences.SetString(DEVICE_ID_KEY, id);
            }
            return id;
        }
    }

    /// <summary>A string stored under an arbitrary key (the analytics guard keys); "" when absent.</summary>
    public static string GetString(string key) => Preferences.GetString(key, "");

    public static void SetString(string key, string value) => Preferences.SetString(key, value);

    // Booleans are kept as 1 and 0; only a stored 1 reads as true.
    private static bool GetFlag(string key, int defaultValue) => Preferences.GetInt(key, defaultValue) == 1;

    private static void SetFlag(string key, bool value) => Preferences.SetInt(key, value ? 1 : 0);
}
