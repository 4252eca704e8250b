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
    private static ScreenshotWriter? mScreenshots;

    public static bool IsHeadless { get; private set; } = true;

    internal static bool IsFullscreen => WindowMode != WindowMode.Windowed;

    internal static WindowMode WindowMode { get; private set; }

    internal static bool VSync { get; private set; } = true;

    private static (int Width, int Height) mWindowedSize = (1280, 720);

    private static WindowMode mLastFullMode = WindowMode.Borderless;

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
        WindowMode = WindowMode.Windowed;
        VSync = true;
        mWindowedSize = (width, height);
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

        mScreenshots = options.ScreenshotDirectory is null ? null : new ScreenshotWriter(options.ScreenshotDirectory, options.ScreenshotIntervalSeconds);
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
            StepFrame(dt, mScreenshots, quittingNow);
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
        VSync = options.VSync && options.TargetFrameRate > 0;
        if (VSync)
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
        X11PressCapture.TryStart();
        Application.TargetFrameRate = options.TargetFrameRate;
        WindowMode = WindowMode.Windowed;
        mWindowedSize = (options.Width, options.Height);
        var mode = options.Fullscreen && options.WindowMode == WindowMode.Windowed ? WindowMode.Borderless : options.WindowMode;
        if (mode != WindowMode.Windowed)
        {
            SetWindowMode(mode);
        }
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        return true;
    }

    // A run started uncapped (measurements) stays uncapped, whatever rate the game asks for later; the
    // player's own cap, when set, wins over the rate the game asks for.
    internal static void ApplyTargetFrameRate() =>
        mPacer.SetRate(!IsHeadless && mOptions.TargetFrameRate <= 0 ? 0 : Application.FrameCap ?? Application.TargetFrameRate);

    // Sleeps in steps of a millisecond, polling the input devices after each so that a press shorter than a
    // frame is still seen, and yields the last part of the way, as a sleep may wake late by about that much.
    private static void WaitUntil(double due)
    {
        while (true)
        {
            var wait = due - mClock.Elapsed.TotalSeconds;
            if (wait <= 0)
            {
                return;
            }
            if (wait > 0.0015)
            {
                Thread.Sleep(1);
                DeviceInput.PollDevices();
            }
            else
            {
                Thread.Yield();
            }
        }
    }

    internal static void SetWindowMode(WindowMode mode)
    {
        if (mode == WindowMode)
        {
            return;
        }
        if (mWindowOpen)
        {
            // Every change passes through the plain window, the one state each mode can be entered from.
            if (WindowMode == WindowMode.Borderless)
            {
                Raylib.ToggleBorderlessWindowed();
            }
            else if (WindowMode == WindowMode.Fullscreen)
            {
                Raylib.ToggleFullscreen();
            }
            Raylib.SetWindowSize(mWindowedSize.Width, mWindowedSize.Height);
            if (mode == WindowMode.Borderless)
            {
                Raylib.ToggleBorderlessWindowed();
            }
            else if (mode == WindowMode.Fullscreen)
            {
                Raylib.ToggleFullscreen();
            }
            Screen.Width = Raylib.GetScreenWidth();
            Screen.Height = Raylib.GetScreenHeight();
        }
        WindowMode = mode;
        if (mode != WindowMode.Windowed)
        {
            mLastFullMode = mode;
        }
        Screen.RaiseModeChanged(mode);
    }

    internal static void SetResolution(int width, int height)
    {
        mWindowedSize = (width, height);
        if (!mWindowOpen)
        {
            Screen.SetHeadlessSize(width, height);
            return;
        }
        if (WindowMode == WindowMode.Borderless)
        {
            return;
        }
        Raylib.SetWindowSize(width, height);
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
    }

    internal static void SetVSync(bool on)
    {
        VSync = on;
        if (!mWindowOpen)
        {
            return;
        }
        if (on)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    internal static (int Width, int Height) MonitorSize()
    {
        if (!mWindowOpen)
        {
            return (Math.Max(Screen.Width, 1920), Math.Max(Screen.Height, 1080));
        }
        var monitor = Raylib.GetCurrentMonitor();
        return (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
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
        }
        DeviceInput.BeginFrame();
        if (DeviceInput.GetKeyDown(KeyCode.F11)
            || (DeviceInput.GetKeyDown(KeyCode.Return) && (DeviceInput.GetKey(KeyCode.LeftAlt) || DeviceInput.GetKey(KeyCode.RightAlt))))
        {
            SetWindowMode(IsFullscreen ? WindowMode.Windowed : mLastFullMode);
        }
        if (!IsHeadless && DeviceInput.GetKeyDown(KeyCode.F12))
        {
            mScreenshots ??= new ScreenshotWriter(mOptions.KeyScreenshotDirectory, 0);
            mScreenshots.RequestNow();
            screenshots = mScreenshots;
        }
        MainThreadQueue.Pump();
        UISystem.ProcessInput();
        var updateStart = Stopwatch.GetTimestamp();
        World.RunStarts();
        World.RunUpdates();
        World.RunLateUpdates();
        AudioSystem.Update();
        var renderStart = Stopwatch.GetTimestamp();
        mStats.AddSplit(Stopwatch.GetElapsedTime(updateStart, renderStart).TotalSeconds, 0);
        mStats.AddWork(Stopwatch.GetElapsedTime(updateStart, renderStart).TotalSeconds);
        if (IsHeadless)
        {
            Gui.BeginPass();
            World.RunGui();
            Gui.EndPass();
        }
        else
        {
            DeviceInput.PollDevices();
            Raylib.BeginDrawing();
            RenderSystem.RenderCameras();
            DeviceInput.PollDevices();
            // The immediate-mode pass draws what belongs to the world (names and health bars over planes), so the
            // canvases draw after it and a HUD panel covers a label rather than a label the HUD.
            Gui.BeginPass();
            World.RunGui();
            Gui.EndPass();
            UISystem.Draw();
            DeviceInput.PollDevices();
            if (screenshots is not null)
            {
                Rlgl.DrawRenderBatchActive();
                screenshots.AfterFrame(lastFrame);
            }
            mStats.AddWork(Stopwatch.GetElapsedTime(renderStart).TotalSeconds);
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
