namespace Contrail.Engine;

/// <summary>How the engine opens its window and runs its loop.</summary>
public sealed record EngineOptions
{
    public string Title { get; init; } = "Contrail";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Starts borderless over the whole monitor (the older switch; <see cref="WindowMode"/> says more).</summary>
    public bool Fullscreen { get; init; }

    public WindowMode WindowMode { get; init; } = WindowMode.Windowed;

    /// <summary>Vertical sync; only with a frame cap (an uncapped run never waits for the monitor).</summary>
    public bool VSync { get; init; } = true;

    /// <summary>
    /// Frames per second; 0 runs uncapped (no vertical sync) for the whole run, whatever rate the game asks
    /// for through <see cref="Application.TargetFrameRate"/> later.
    /// </summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Quit cleanly after this many real seconds (tests, measurements).</summary>
    public double? QuitAfterSeconds { get; init; }

    /// <summary>Folder where numbered PNG screenshots are written, or null.</summary>
    public string? ScreenshotDirectory { get; init; }

    /// <summary>Seconds between timed screenshots; 0 saves only on F12 and at the end.</summary>
    public double ScreenshotIntervalSeconds { get; init; } = 5;

    /// <summary>Where F12 saves a screenshot when no <see cref="ScreenshotDirectory"/> is given.</summary>
    public string KeyScreenshotDirectory { get; init; } = Path.Combine(Path.GetTempPath(), "contrail-screenshots");

    /// <summary>Print the average frame rate and the worst frame time at exit.</summary>
    public bool PrintFrameStats { get; init; }

    /// <summary>Quality preset (0 to 9) applied before the window opens (it decides anti-aliasing).</summary>
    public int QualityPreset { get; init; } = 9;

    /// <summary>Folder of the game's assets (fonts, audio).</summary>
    public string AssetDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");
}
