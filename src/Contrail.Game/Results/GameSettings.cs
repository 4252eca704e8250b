using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// The PC settings beyond the graphics level: volumes, window mode and size, vertical sync, frame cap and
/// the on-screen touch buttons. Each change is stored in the preferences and applied at once; the stored
/// values are applied when the game starts.
/// </summary>
public static class GameSettings
{
    /// <summary>Frame caps offered: −1 the game's own (60), 0 uncapped.</summary>
    public static IReadOnlyList<int> FrameCaps { get; } = [-1, 30, 60, 120, 144, 240, 0];

    /// <summary>The screen has been touched in this run: the automatic touch buttons show from then on.</summary>
    public static bool TouchSeen { get; private set; }

    /// <summary>Whether the on-screen steering and fire buttons show: always, never, or once a touch was seen.</summary>
    public static bool TouchButtonsShown
    {
        get
        {
            TouchSeen |= DeviceInput.TouchSeen;
            return PlayerPrefsHelper.TouchButtons switch
            {
                1 => true,
                2 => false,
                _ => TouchSeen,
            };
        }
    }

    /// <summary>Applies the stored volumes, frame cap and vertical sync (the window's mode and size are given when it opens).</summary>
    public static void ApplyStored()
    {
        ApplyVolumes();
        ApplyFrameCap();
        Screen.VSync = PlayerPrefsHelper.VSync;
        Log.Info(FormattableString.Invariant(
            $"settings: {WindowModeCaption(Screen.Mode)} {Screen.Width}x{Screen.Height}, vsync {(PlayerPrefsHelper.VSync ? "on" : "off")}, frame cap {FrameCapCaption(PlayerPrefsHelper.FrameCap)}, volume {PlayerPrefsHelper.MasterVolume:0.00}/{PlayerPrefsHelper.SfxVolume:0.00}/{PlayerPrefsHelper.MusicVolume:0.00}, fire {GameControls.KeyHint(GameControls.FIRE)}"));
    }

    /// <summary>The mixer's "sfxVol" and "musicVol" from the on/off switches and the master, effects and music volumes.</summary>
    public static void ApplyVolumes()
    {
        var master = PlayerPrefsHelper.MasterVolume;
        AudioMixer.SetFloat("sfxVol", PlayerPrefsHelper.IsSFXOn ? ToDecibels(master * PlayerPrefsHelper.SfxVolume) : AudioMixer.SILENT_DB);
        AudioMixer.SetFloat("musicVol", PlayerPrefsHelper.IsMusicOn ? ToDecibels(master * PlayerPrefsHelper.MusicVolume) : AudioMixer.SILENT_DB);
    }

    /// <summary>A gain of 0 … 1 in decibels; silence below −80 dB.</summary>
    public static float ToDecibels(float gain) =>
        gain <= 0.0001f ? AudioMixer.SILENT_DB : Math.Max(AudioMixer.SILENT_DB, 20f * MathF.Log10(gain));

    public static void SetMasterVolume(float value)
    {
        PlayerPrefsHelper.MasterVolume = value;
        ApplyVolumes();
    }

    public static void SetSfxVolume(float value)
    {
        PlayerPrefsHelper.SfxVolume = value;
        ApplyVolumes();
    }

    public static void SetMusicVolume(float value)
    {
        PlayerPrefsHelper.MusicVolume = value;
        ApplyVolumes();
    }

    public static void SetWindowMode(WindowMode mode)
    {
        PlayerPrefsHelper.WindowMode = mode;
        Screen.Mode = mode;
    }

    public static void SetResolution(int width, int height)
    {
        PlayerPrefsHelper.Resolution = (width, height);
        Screen.SetResolution(width, height);
    }

    public static void SetVSync(bool on)
    {
        PlayerPrefsHelper.VSync = on;
        Screen.VSync = on;
    }

    public static void SetFrameCap(int cap)
    {
        PlayerPrefsHelper.FrameCap = cap;
        ApplyFrameCap();
    }

    private static void ApplyFrameCap()
    {
        var cap = PlayerPrefsHelper.FrameCap;
        Application.FrameCap = cap < 0 ? null : cap;
    }

    public static void SetTouchButtons(int mode) => PlayerPrefsHelper.TouchButtons = Math.Clamp(mode, 0, 2);

    public static string FrameCapCaption(int cap) => cap switch
    {
        < 0 => "Default (60)",
        0 => "Unlimited",
        _ => cap.ToString(System.Globalization.CultureInfo.InvariantCulture) + " fps",
    };

    public static string WindowModeCaption(WindowMode mode) => mode switch
    {
        WindowMode.Borderless => "Borderless",
        WindowMode.Fullscreen => "Fullscreen",
        _ => "Windowed",
    };

    /// <summary>Forgets what was seen in this run (tests).</summary>
    internal static void ResetRun() => TouchSeen = false;
}
