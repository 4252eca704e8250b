using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// A tour of the Watch feature for demonstrations and the window test (the --watch-tour option): once a match
/// has been played and the menu is back, it opens the Watch panel (both its tabs) and the newest recording
/// through their buttons, then shows the replay at its start, at its first kill, after a seek on the seek bar, following
/// another plane, at 4× and at the end, saving a named screenshot of each, and goes back to the menu and quits.
/// </summary>
public sealed class DevWatchTour : Component
{
    // Well clear of the mouse (−1), the touch ids a player's fingers get and the automatic OK's pointer.
    private const int POINTER_ID = 91;

    private static IDisposable? mSceneLoaded;
    private static bool mMatchPlayed;
    private static bool mStarted;

    private readonly List<(string Label, Func<bool> Ready, Action Act)> mSteps = [];
    private int mStep;
    private float mStepStartedAt;
    private bool mHolding;
    private int mKillTick;

    /// <summary>Tours the first recording once the menu is back after a match played in this run.</summary>
    public static void Register() => mSceneLoaded ??= SceneManager.SubscribeSceneLoaded(OnSceneLoaded);

    private static void OnSceneLoaded(int scene)
    {
        if (scene == GameScenes.MATCH && WatchSession.Current is null)
        {
            mMatchPlayed = true;
        }
        else if (scene == GameScenes.MENU && mMatchPlayed && !mStarted)
        {
            mStarted = true;
            var go = new GameObject("DevWatchTour");
            DontDestroyOnLoad(go);
            go.AddComponent<DevWatchTour>();
        }
    }

    private static ReplayViewer? Viewer => WatchSession.Current?.Replay;

    private static ReplayControls? Controls => SpectatorHud.Instance?.Controls;

    private float Elapsed => Time.UnscaledNow - mStepStartedAt;

    protected override void Awake()
    {
        Step("open the Watch panel", () => Elapsed > 2f && GameObject.FindObjectsOfType<MainMenu>().FirstOrDefault() is { IsMenuShown: true },
            () => Click("WatchButton"));
        Step("the Watch list", () => Elapsed > 1f, () => Screen.CaptureScreenshot("watch-list"));
        Step("the server's tab", () => true, () => Click("ServerTab"));
        Step("the server's matches", () => Elapsed > 1f && GameObject.FindObjectsOfType<WatchPanel>().FirstOrDefault() is { IsAskingServer: false },
            () => Screen.CaptureScreenshot("watch-server"));
        Step("back to the recordings", () => true, () => Click("LocalTab"));
        Step("watch the newest recording", () => Elapsed > 0.5f, () => Click("RowButton"));
        Step("the replay's start", () => Viewer is { IsIndexed: true } && Controls is not null && PlanePrefab.AllPlanePrefabs.Count == 6 && Elapsed > 1.5f,
            () => Screen.CaptureScreenshot("replay-start"));
        Step("go to the first kill", () => true, GoToFirstKill);
        Step("the kill", () => Viewer is { } v && v.Tick >= mKillTick + 25, () => Screen.CaptureScreenshot("replay-kill"));
        Step("seek on the seek bar", () => Elapsed > 1f, () => ClickAt("SeekBar", 0.62f));
        Step("after the seek", () => Elapsed > 1.2f, () => Screen.CaptureScreenshot("replay-seek"));
        Step("follow the next plane", () => true, () => Click("NextPlaneButton"));
        Step("following it", () => Elapsed > 2f, () => Screen.CaptureScreenshot("replay-follow"));
        Step("faster", () => true, () => Click("FasterButton"));
        Step("faster again", () => Elapsed > 0.3f, () => Click("FasterButton"));
        Step("at 4x", () => Elapsed > 1.5f, () => Screen.CaptureScreenshot("replay-4x"));
        Step("to the end", () => true, () =>
        {
            Viewer?.ChangeSpeed(-2);
            Viewer?.Seek(Viewer.LastTick - 2 * Framework.RunnerSettings.TICK_RATE);
        });
        Step("the end", () => Viewer is { AtEnd: true } && Elapsed > 3f, () => Screen.CaptureScreenshot("replay-end"));
        Step("the free camera", () => true, () =>
        {
            Controls?.ToggleFreeCamera();
            Controls?.Camera?.Zoom(2.5f);
        });
        Step("over the arena", () => Elapsed > 1.5f, () => Screen.CaptureScreenshot("replay-free"));
        Step("back to the menu", () => true, () => Click("BackButton"));
        Step("quit", () => Elapsed > 2f && SceneManager.ActiveSceneIndex == GameScenes.MENU, () =>
        {
            Log.Info("watch tour: done");
            Application.Quit();
        });
        mStepStartedAt = Time.UnscaledNow;
    }

    protected override void Update()
    {
        if (mHolding)
        {
            DeviceInput.SimulatePointerUp(POINTER_ID);
            mHolding = false;
            return;
        }
        if (mStep >= mSteps.Count)
        {
            return;
        }
        var (label, ready, act) = mSteps[mStep];
        if (!ready())
        {
            return;
        }
        Log.Info("watch tour: " + label);
        act();
        mStep++;
        mStepStartedAt = Time.UnscaledNow;
    }

    protected override void OnDestroy()
    {
        if (mHolding)
        {
            DeviceInput.SimulatePointerUp(POINTER_ID);
        }
    }

    private void Step(string label, Func<bool> ready, Action act) => mSteps.Add((label, ready, act));

    private void GoToFirstKill()
    {
        if (Viewer is not { } viewer || viewer.Kills.FirstOrDefault(k => k.Killer >= 0) is not { Tick: > 0 } kill)
        {
            mKillTick = Viewer?.Tick ?? 0;
            return;
        }
        mKillTick = kill.Tick;
        Controls?.Camera?.Follow(kill.Victim);
        viewer.Seek(kill.Tick - 3 * Framework.RunnerSettings.TICK_RATE);
    }

    private void Click(string name) => ClickAt(name, 0.5f);

    // Presses the named widget at a share of its width, through the pointer as a player would, and lets go next frame.
    private void ClickAt(string name, float across)
    {
        if (GameObject.Find(name)?.GetComponent<RectTransform>() is not { } rect)
        {
            Log.Error("watch tour: no " + name + " to press");
            return;
        }
        var r = rect.ScreenRect;
        DeviceInput.SimulatePointerDown(POINTER_ID, new System.Numerics.Vector2(r.X + r.Width * across, r.Y + r.Height / 2f));
        mHolding = true;
    }
}
