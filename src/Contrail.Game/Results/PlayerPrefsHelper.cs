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
        get => Preferences.GetInt(SFX_ON_KEY, 1) == 1;
        set => Preferences.SetInt(SFX_ON_KEY, value ? 1 : 0);
    }

    public static bool IsMusicOn
    {
        get => Preferences.GetInt(MUSIC_ON_KEY, 1) == 1;
        set => Preferences.SetInt(MUSIC_ON_KEY, value ? 1 : 0);
    }

    /// <summary>The automatic quality level (moved by the frame rate after matches).</summary>
    public static int QualityLevel
    {
        get => Preferences.GetInt(QUALITY_KEY, 0);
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
        get => Preferences.GetInt(GDPR_KEY, 0) == 1;
        set => Preferences.SetInt(GDPR_KEY, value ? 1 : 0);
    }

    public static bool IsAnalyticsOn
    {
        get => Preferences.GetInt(ANALYTICS_ON_KEY, 1) == 1;
        set => Preferences.SetInt(ANALYTICS_ON_KEY, value ? 1 : 0);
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
}
