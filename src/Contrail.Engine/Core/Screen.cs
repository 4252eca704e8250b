namespace Contrail.Engine;

/// <summary>
/// The window: its size in pixels, its mode (windowed, borderless, fullscreen), the windowed resolution and
/// vertical sync. Changes apply at once to an open window; headless, they are only kept.
/// </summary>
public static class Screen
{
    /// <summary>Window sizes offered to players, largest first; <see cref="Resolutions"/> keeps those the monitor holds.</summary>
    private static readonly (int Width, int Height)[] mCommonSizes =
    [
        (3840, 2160), (3440, 1440), (2560, 1440), (2560, 1080), (1920, 1200), (1920, 1080), (1680, 1050),
        (1600, 900), (1440, 900), (1366, 768), (1280, 800), (1280, 720), (1024, 768), (800, 600),
    ];

    public static int Width { get; internal set; } = 1280;

    public static int Height { get; internal set; } = 720;

    /// <summary>True in any mode but <see cref="WindowMode.Windowed"/>; setting true chooses borderless.</summary>
    public static bool FullScreen
    {
        get => EngineHost.IsFullscreen;
        set => EngineHost.SetWindowMode(value ? WindowMode.Borderless : WindowMode.Windowed);
    }

    /// <summary>
    /// Saves the window as <paramref name="name"/>.png in the screenshot folder at the end of this frame, beside
    /// the numbered ones; without a screenshot folder (or a window) nothing is saved.
    /// </summary>
    public static void CaptureScreenshot(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            throw new ArgumentException("A screenshot name is a plain file name.", nameof(name));
        }
        ScreenshotWriter.Requested.Enqueue(name);
    }

    public static WindowMode Mode
    {
        get => EngineHost.WindowMode;
        set => EngineHost.SetWindowMode(value);
    }

    /// <summary>Raised when the mode changes, also by F11 or Alt+Enter.</summary>
    public static event Action<WindowMode>? ModeChanged;

    /// <summary>Vertical sync of the open window (the run's own frame cap still applies).</summary>
    public static bool VSync
    {
        get => EngineHost.VSync;
        set => EngineHost.SetVSync(value);
    }

    /// <summary>The size of the monitor the window is on (the headless size without a window).</summary>
    public static (int Width, int Height) MonitorSize => EngineHost.MonitorSize();

    /// <summary>The offered window sizes that fit the monitor, largest first; always at least 800 × 600.</summary>
    public static IReadOnlyList<(int Width, int Height)> Resolutions
    {
        get
        {
            var (mw, mh) = MonitorSize;
            var list = mCommonSizes.Where(s => s.Width <= mw && s.Height <= mh).ToList();
            if (list.Count == 0)
            {
                list.Add((800, 600));
            }
            return list;
        }
    }

    /// <summary>The windowed size (and the video mode of exclusive fullscreen); sizes below 320 × 240 are raised to it.</summary>
    public static void SetResolution(int width, int height) => EngineHost.SetResolution(Math.Max(320, width), Math.Max(240, height));

    /// <summary>Sets the size of the headless screen; a window's size comes from the window itself.</summary>
    public static void SetHeadlessSize(int width, int height)
    {
        if (EngineHost.IsHeadless)
        {
            Width = Math.Max(1, width);
            Height = Math.Max(1, height);
        }
    }

    internal static void RaiseModeChanged(WindowMode mode) => ModeChanged?.Invoke(mode);
}
