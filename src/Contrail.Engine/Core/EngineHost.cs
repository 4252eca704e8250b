using System.Diagnostics;
using System.Runtime;
using Raylib_cs;

namespace Contrail.Engine;

/// <summary>
/// The engine's main loop. <see cref="Run"/> opens a window and runs until the application quits;
/// <see cref="StartHeadless"/> and <see cref="Step(float)"/> run the same scenes, components and UI layout without
/// a window (no Raylib call is made), for tests and servers.
/// </summary>
public static class EngineHost
{
    private static bool mWindowOpen;
    private static EngineOptions mOptions = new();
    private static FrameStats mStats = new();
    private static readonly FramePacer mPacer = new();
    private static readonly Stopwatch mClock = new();
    private static int mSceneStartFrames;

    public static bool IsHeadless { get; private set; } = true;

    internal static bool IsFullscreen { get; private set; }

    public static EngineOptions Options => mOptions;

    /// <summary>Frame-rate figures of the run so far.</summary>
    public static FrameStats Stats => mStats;

    /// <summary>
    /// Starts (or restarts) a headless engine: every object, scene, input and time state is cleared, and the
    /// preference store moves to a fresh temporary file so that tests never touch the user's settings.
    /// </summary>
    public static void StartHeadless(int width = 1280, int height = 720, string? assetDirectory = null)
    {
        Preferences.FilePath = Path.Combine(Path.GetTempPath(), $"contrail-headless-{Environment.ProcessId}", Guid.NewGuid().ToString("N") + ".json");
        IsHeadless = true;
        mOptions = new EngineOptions { Width = width, Height = height, AssetDirectory = assetDirectory ?? new EngineOptions().AssetDirectory };
        ResetState();
        SceneManager.Reset();
        Screen.Width = width;
        Screen.Height = height;
    }

    private static void ResetState()
    {
        World.Reset();
        SceneManager.ResetLoaded();
        Time.Reset();
        DeviceInput.Reset();
        MainThreadQueue.Clear();
        Application.ResetQuit();
        AudioSystem.Reset();
        AudioListener.ResetCurrent();
        Physics.GroundHeight = _ => 0f;
        UISystem.Reset();
        Gui.Reset();
        mStats = new FrameStats();
    }

    /// <summary>
    /// Opens the window, loads the first scene and runs frames until <see cref="Application.Quit"/> is called,
    /// the window is closed or the quit-after time has passed. Returns the process exit status (0 on a clean exit).
    /// </summary>
    public static int Run(EngineOptions options, int firstScene)
    {
        mOptions = options;
        IsHeadless = false;
        ResetState();
        QualitySettings.SetQualityLevel(options.QualityPreset);
        if (!OpenWindow(options))
        {
            Log.Error("could not open a window (is there a display? set DISPLAY or run under xvfb-run)");
            return 1;
        }
        AudioSystem.Initialise();
        FontLibrary.LoadDefault(options.AssetDirectory);
        SceneManager.LoadSceneNow(firstScene);

        var screenshots = options.ScreenshotDirectory is null ? null : new ScreenshotWriter(options.ScreenshotDirectory, options.ScreenshotIntervalSeconds);
        // Full collections then run in the background while frames go on instead of stopping one.
        var latencyMode = GCSettings.LatencyMode;
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
        mClock.Restart();
        mPacer.Restart();
        mSceneStartFrames = 1;
        var last = mClock.Elapsed.TotalSeconds;
        while (!Application.IsQuitting)
        {
            if (Raylib.WindowShouldClose())
            {
                break;
            }
            var now = mClock.Elapsed.TotalSeconds;
            mPacer.FrameStarted(now);
            var dt = (float)(now - last);
            last = now;
            if (options.QuitAfterSeconds is { } limit && now >= limit)
            {
                Application.Quit();
            }
            var quittingNow = Application.IsQuitting;
            StepFrame(dt, screenshots, quittingNow);
            mStats.Add(dt);
            // Building a scene and its first frame (every Start, every mesh's upload) take a while; that time
            // is not made up by rushing the frames after them.
            if (mSceneStartFrames > 0)
            {
                mSceneStartFrames--;
                mPacer.Restart();
            }
            WaitUntil(mPacer.NextFrameDue(mClock.Elapsed.TotalSeconds));
        }
        GCSettings.LatencyMode = latencyMode;
        World.Broadcast(c => c.OnApplicationQuit());
        Preferences.SaveIfDirty();
        if (options.PrintFrameStats)
        {
            Console.WriteLine(mStats.Summary());
        }
        AudioSystem.Shutdown();
        FontLibrary.Unload();
        RenderResources.UnloadAll();
        Raylib.CloseWindow();
        mWindowOpen = false;
        return 0;
    }

    private static bool OpenWindow(EngineOptions options)
    {
        // The window library crashes instead of failing when Linux has no display; ask first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return false;
        }
        var flags = ConfigFlags.ResizableWindow;
        if (QualitySettings.Current.AntiAliasing)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        if (options.TargetFrameRate > 0)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            return false;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        mWindowOpen = true;
        Application.TargetFrameRate = options.TargetFrameRate;
        if (options.Fullscreen)
        {
            SetFullscreen(true);
        }
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        return true;
    }

    // A run started uncapped (measurements) stays uncapped, whatever rate the game asks for later.
    internal static void ApplyTargetFrameRate() =>
        mPacer.SetRate(!IsHeadless && mOptions.TargetFrameRate <= 0 ? 0 : Application.TargetFrameRate);

    // Sleeps to a millisecond before the due time, as a sleep may wake late by about that much, and yields
    // the rest of the way.
    private static void WaitUntil(double due)
    {
        var wait = due - mClock.Elapsed.TotalSeconds;
        if (wait > 0.002)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        }
        while (mClock.Elapsed.TotalSeconds < due)
        {
            Thread.Yield();
        }
    }

    internal static void SetFullscreen(bool on)
    {
        if (!mWindowOpen || on == IsFullscreen)
        {
            return;
        }
        Raylib.ToggleBorderlessWindowed();
        IsFullscreen = on;
    }

    /// <summary>Runs one frame of the given real duration (headless tests call this directly).</summary>
    public static void Step(float deltaSeconds) => StepFrame(deltaSeconds, null, false);

    private static void StepFrame(float deltaSeconds, ScreenshotWriter? screenshots, bool lastFrame)
    {
        Time.Advance(deltaSeconds);
        if (!IsHeadless)
        {
            Screen.Width = Raylib.GetScreenWidth();
            Screen.Height = Raylib.GetScreenHeight();
            var focused = Raylib.IsWindowFocused();
            if (focused != Application.IsFocused)
            {
                Application.IsFocused = focused;
                World.Broadcast(c => c.OnApplicationFocus(focused));
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || (Raylib.IsKeyPressed(KeyboardKey.Enter) && Raylib.IsKeyDown(KeyboardKey.LeftAlt)))
            {
                SetFullscreen(!IsFullscreen);
            }
        }
        DeviceInput.BeginFrame();
        MainThreadQueue.Pump();
        UISystem.ProcessInput();
        var updateStart = Stopwatch.GetTimestamp();
        World.RunStarts();
        World.RunUpdates();
        World.RunLateUpdates();
        AudioSystem.Update();
        var renderStart = Stopwatch.GetTimestamp();
        mStats.AddSplit(Stopwatch.GetElapsedTime(updateStart, renderStart).TotalSeconds, 0);
        if (IsHeadless)
        {
            Gui.BeginPass();
            World.RunGui();
            Gui.EndPass();
        }
        else
        {
            Raylib.BeginDrawing();
            RenderSystem.RenderCameras();
            // The immediate-mode pass draws what belongs to the world (names and health bars over planes), so the
            // canvases draw after it and a HUD panel covers a label rather than a label the HUD.
            Gui.BeginPass();
            World.RunGui();
            Gui.EndPass();
            UISystem.Draw();
            if (screenshots is not null)
            {
                Rlgl.DrawRenderBatchActive();
                screenshots.AfterFrame(lastFrame);
            }
            Raylib.EndDrawing();
            mStats.AddSplit(0, Stopwatch.GetElapsedTime(renderStart).TotalSeconds);
        }
        if (screenshots is null)
        {
            // Named screenshots asked for without a screenshot folder are not kept for later.
            ScreenshotWriter.Requested.Clear();
        }
        World.ProcessDestroyQueue();
        if (SceneManager.ProcessPending())
        {
            mSceneStartFrames = 2;
        }
    }
}
