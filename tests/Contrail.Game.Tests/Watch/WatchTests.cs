using Contrail.Engine;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

/// <summary>Matches the game plays are recorded, listed in the Watch panel and watched in the match scene.</summary>
[Collection(EngineCollection.NAME)]
public sealed class WatchTests : IDisposable
{
    private const float FRAME = 1f / 60f;

    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "contrail-watch-tests-" + Guid.NewGuid().ToString("N"));

    public WatchTests()
    {
        LocalRecordings.Folder = mFolder;
        // A short match with a short countdown: ten seconds of play, one of countdown.
        MatchContent.Assets = ContentLoader.LoadEmbedded(10, 1);
    }

    public void Dispose()
    {
        WatchSession.End();
        OfflineMatch.Requested = false;
        MatchContent.Assets = GameContent.Shared;
        LocalRecordings.Folder = null!;
        if (Directory.Exists(mFolder))
        {
            Directory.Delete(mFolder, true);
        }
    }

    /// <summary>Plays the offline match to the end of its recording and returns the recorder.</summary>
    private static MatchRecorder PlayOfflineMatch()
    {
        OfflineMatch.Requested = true;
        SceneManager.LoadSceneNow(GameScenes.MATCH);
        OfflineMatch.Requested = false;
        var recorder = MatchLauncher.Current!.Recording!;
        GameHarness.StepUntil(() => recorder.IsFinished, "the recording's end", FRAME, 60);
        return recorder;
    }

    private static ReplayViewer Viewer => WatchSession.Current!.Replay;

    // Where a plane is on screen, in pointer pixels (y down).
    private static System.Numerics.Vector2 ScreenPoint(PlanePrefab view)
    {
        var p = Camera.Main!.WorldToScreenPoint(view.Transform.Position);
        return new System.Numerics.Vector2(p.X, Screen.Height - p.Y);
    }

    // On screen and clear of the replay bar at the bottom and the panels at the top.
    private static bool OnScreen(PlanePrefab view)
    {
        var p = ScreenPoint(view);
        return Camera.Main!.WorldToScreenPoint(view.Transform.Position).Z > 0 && p.X > 40 && p.X < Screen.Width - 40 && p.Y > 130 && p.Y < Screen.Height - 200;
    }

    [Fact]
    public async Task AnOfflineMatchIsRecordedListedAndWatchedThroughTheSpectatorHud()
    {
        await using var harness = await GameHarness.WithServerAsync(rooms: false);
        PlayerPrefsHelper.PlayerName = "Tester";
        var recorder = PlayOfflineMatch();
        Assert.True(recorder.IsKept);

        var menu = GameHarness.LoadMenu();
        var panel = GameObject.FindObjectsOfType<WatchPanel>(true).Single();
        panel.Refresh();
        var listed = Assert.Single(panel.Recordings);
        Assert.Equal(recorder.Path, listed.Path);
        Assert.NotNull(listed.Summary);
        Assert.True(listed.Summary!.Finished);
        Assert.Equal(6, listed.Summary.Planes.Count);
        Assert.Equal("Tester", listed.Summary.LocalPlane!.Name);
        Assert.Contains("offline", WatchPanel.Describe(listed), StringComparison.Ordinal);

        Assert.True(panel.Watch(0), panel.Status);
        GameHarness.Step(2, FRAME);
        Assert.Equal(GameScenes.MATCH, SceneManager.ActiveSceneIndex);
        Assert.Null(MatchLauncher.Current);
        Assert.Null(GameUI.Instance);
        var hud = SpectatorHud.Instance!;
        Assert.Same(hud, MatchViewLinks.Hud);
        Assert.Equal(listed.Summary.LocalPlane!.Name, hud.GetPlayerName(listed.Summary.LocalPlayer));
        GameHarness.StepUntil(() => PlanePrefab.AllPlanePrefabs.Count == 6 && Viewer.IsIndexed, "the plane views and the pass", FRAME);
        Assert.Null(Viewer.Problem);
        Assert.NotEmpty(Viewer.Kills);
        Assert.True(Viewer.EndTick > 0, "the recording holds the match's end");
        var controls = hud.Controls!;
        var camera = MatchScene.Current!.Camera.GetComponent<SpectatorCamera>()!;
        Assert.Equal(listed.Summary.LocalPlayer, camera.Followed);
        Assert.False(MatchScene.Current.Camera.GetComponent<CamFollow>()!.Enabled);

        // Blue's side is on the left as a Blue player sees it, and every plane shows its own team's colours.
        Assert.False(GameData.FlipCamera);
        Assert.False(MatchScene.Current.Camera.GetComponent<CameraMirror>()!.FlipHorizontal);
        Assert.All(PlanePrefab.AllPlanePrefabs, view => Assert.Equal(view.Team == Team.Red, view.Handler!.redPlane!.ActiveSelf));
        Assert.False(MatchScene.Current.PrefabPool.ReverseTeams);

        // From the free camera high over the arena, a click on a plane follows it.
        controls.ToggleFreeCamera();
        camera.Zoom(10f);
        GameHarness.Step(5, FRAME);
        var clicked = PlanePrefab.AllPlanePrefabs.Where(v => v.Alive && OnScreen(v)).OrderBy(v => v.EntityIndex == camera.Followed).First();
        var at = ScreenPoint(clicked);
        DeviceInput.SimulatePointerDown(DeviceInput.MOUSE_ID, at);
        GameHarness.Step(1, FRAME);
        DeviceInput.SimulatePointerUp(DeviceInput.MOUSE_ID);
        GameHarness.Step(1, FRAME);
        Assert.Equal(clicked.EntityIndex, camera.Followed);
        Assert.False(camera.IsFree);

        // Pause holds the tick and the engine's time; 4x plays four ticks a frame and runs the effects as fast.
        controls.TogglePause();
        var paused = Viewer.Tick;
        GameHarness.Step(10, FRAME);
        Assert.Equal(paused, Viewer.Tick);
        Assert.Equal(0f, Time.TimeScale);
        controls.TogglePause();
        controls.ChangeSpeed(2);
        Assert.Equal(4.0, Viewer.Speed);
        var before = Viewer.Tick;
        GameHarness.Step(30, FRAME);
        Assert.InRange(Viewer.Tick - before, 118, 122);
        Assert.Equal(4f, Time.TimeScale);
        controls.ChangeSpeed(-2);

        // A seek into a plane's time down makes its view afresh with no plane shown; before the kill it flies.
        var pool = MatchScene.Current.PrefabPool;
        var kill = Viewer.Kills.First(k => k.Tick > 120 && k.Tick + 60 < Viewer.LastTick && k.Victim >= 0);
        Viewer.Seek(kill.Tick + 20);
        GameHarness.Step(1, FRAME);
        var down = pool.ActivePlanes[kill.Victim].PlanePrefab;
        Assert.False(down.Alive);
        Assert.False(down.Handler!.thePlane!.ActiveSelf);
        Assert.False(down.Handler.IsWreck);
        Assert.Empty(hud.KillFeed!.ConsoleMessages);
        Viewer.Seek(kill.Tick - 30);
        GameHarness.Step(1, FRAME);
        var flying = pool.ActivePlanes[kill.Victim].PlanePrefab;
        Assert.NotSame(down, flying);
        Assert.True(flying.Alive);
        Assert.True(flying.Handler!.thePlane!.ActiveSelf);
        GameHarness.StepUntil(() => Viewer.Tick > kill.Tick + 2, "the kill played", FRAME);
        Assert.True(flying.Handler.IsWreck, "the plane shot down while watched falls as a wreck");
        Assert.NotEmpty(hud.KillFeed.ConsoleMessages);

        // Following: next and previous round the six planes, and a key picks one.
        camera.Follow(5);
        controls.FollowNext(1);
        Assert.Equal(0, camera.Followed);
        controls.FollowNext(-1);
        Assert.Equal(5, camera.Followed);
        controls.ToggleFreeCamera();
        Assert.True(camera.IsFree);
        Assert.Null(camera.FollowedView);
        controls.ToggleFreeCamera();
        Assert.Same(PlanePrefab.PlanePrefabs[5], camera.FollowedView);

        // The end shows the winner and both teams' standings, Blue on the left.
        Viewer.Seek(Viewer.LastTick);
        GameHarness.Step(2, FRAME);
        var banner = hud.GetComponent<SpectatorBanner>()!;
        Assert.True(banner.EndObject!.ActiveSelf);
        Assert.Equal(listed.Summary.Winner == "Blue" ? "BLUE WINS" : listed.Summary.Winner == "Red" ? "RED WINS" : "DRAW", banner.ResultText!.Value);
        var bestBlue = listed.Summary.Planes.Where(p => p.Team == "Blue").OrderByDescending(p => p.Kills).ThenBy(p => p.Deaths).First();
        Assert.Equal(bestBlue.Name, banner.Rows[0][0].Name.Value);
        Assert.Equal(MatchDriver.Instance!.PlaneCount - listed.Summary.Planes.Where(p => p.Team == "Blue").Sum(p => p.Deaths),
            int.Parse(GameObject.Find("LeftPlanesLeftPanel")!.GetComponent<PlanesLeftPanel>()!.PlanesLeftText!.Value, System.Globalization.CultureInfo.InvariantCulture));

        controls.BackToMenu();
        GameHarness.Step(2, FRAME);
        Assert.Equal(GameScenes.MENU, SceneManager.ActiveSceneIndex);
        Assert.Null(WatchSession.Current);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(MatchViewLinks.Frames.IsSpectating);
    }
}
