/*
 * Checks the menu opened during a match: the pause it causes offline, the trophy cost it names
 * online, and the controls card. StartMatch creates a launcher and a driver, and Frames advances
 * the engine in sixtieths of a second. A simulated key tap has its effect in the frame that
 * follows it, so each tap is paired with a step. Constructor and Dispose set up and clear the
 * static engine, launcher and scene state around each test.
 */
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

[Collection(EngineCollection.NAME)]
public sealed class MatchMenuTests : IDisposable
{
    private int mMenuBuilds;

    public MatchMenuTests()
    {
        EngineHost.StartHeadless();
        GameControls.Reload();
        // Leaving goes back to the menu only in a run that has a server (else the program ends).
        ServerEndpoints.Current = new ServerEndpoints(new Uri("http://127.0.0.1:1/"), "127.0.0.1", 1);
        SceneManager.Register(GameScenes.MENU, "Menu", () => mMenuBuilds++);
    }

    public void Dispose()
    {
        MatchLauncher.ShutdownAll();
        EngineHost.StartHeadless();
    }

    private static MatchLauncher StartMatch(bool offline)
    {
        var config = GameContent.CreateRuntimeConfig(GameContent.Shared, GameSimulation.DEFAULT_MAP);
        var launcher = MatchLauncher.Start(RuntimeConfig.ToByteArray(config), 1, null);
        // Set before the driver exists, because the driver stores a pending trophy loss for an
        // online match and none for an offline one.
        launcher.IsOffline = offline;
        new GameObject("MatchDriver").AddComponent<MatchDriver>();
        return launcher;
    }

    private static void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            EngineHost.Step(1f / 60f);
        }
    }

    [Fact]
    public void EscapeOpensTheMenuAndAnOfflineMatchStandsStillUntilResumed()
    {
        // Regression: Escape did nothing in a match; there was no pause offline and no way out but closing the window.
        var launcher = StartMatch(offline: true);
        // Marks the card as already seen, so that it does not open by itself in this match.
        PlayerPrefsHelper.ControlsCardShown = true;
        MatchMenu.Build();
        Frames(30);
        DeviceInput.SimulateKeyTap(KeyCode.Escape);
        Frames(1);
        Assert.True(MatchMenu.IsOpen);
        Assert.True(launcher.Paused);
        // The tick at the moment of pausing; it must be the same after 60 more frames, one second
        // of engine time.
        var tick = launcher.Runner!.PredictedFrame!.Number;
        Frames(60);
        Assert.Equal(tick, launcher.Runner!.PredictedFrame!.Number);
        DeviceInput.SimulateKeyTap(KeyCode.Escape);
        Frames(1);
        Assert.False(MatchMenu.IsOpen);
        Assert.False(launcher.Paused);
        // Thirty frames are half a second.
        Frames(30);
        var after = launcher.Runner!.PredictedFrame!.Number;
        // The paused second is not made up in a rush: about half a second's ticks follow, not a second and a half's.
        Assert.InRange(after - tick, 20, 40);
        Assert.Equal(MatchMenu.LEAVE_OFFLINE, MatchMenu.LeaveQuestion());
        // An offline match costs nothing to leave, so no loss was stored.
        Assert.Equal(0, PlayerPrefsHelper.DeltaTrophies);
    }

    [Fact]
    public void AnOnlineMatchNeverPausesAndLeavingSaysWhatItCostsBeforeItGoes()
    {
        var launcher = StartMatch(offline: false);
        var menu = MatchMenu.Build();
        Frames(2);
        menu.Open();
        Assert.False(launcher.Paused);
        var pending = PlayerPrefsHelper.DeltaTrophies;
        // The loss is stored as a negative number while the match runs, so leaving early already
        // has its price.
        Assert.InRange(pending, -35, -25);
        menu.OnLeaveClicked();
        Assert.True(menu.IsConfirmShown);
        // The stored loss is negated for the text: -30 reads "you lose 30 trophies."
        Assert.Equal(MatchMenu.LEAVE_ONLINE + "you lose " + -pending + " trophies.", menu.ConfirmText!.Value);
        // Staying closes only the question; the menu remains open and the match goes on.
        menu.OnStayClicked();
        Assert.False(menu.IsConfirmShown);
        Assert.True(MatchMenu.IsOpen);
        Assert.NotNull(MatchLauncher.Current);
        // The first click only asks again; the match ends on the confirmation.
        menu.OnLeaveClicked();
        menu.OnLeaveConfirmed();
        Frames(2);
        Assert.Null(MatchLauncher.Current);
        Assert.Equal(GameScenes.MENU, SceneManager.ActiveSceneIndex);
        Assert.Equal(1, mMenuBuilds);
        // Without the back-end the loss stays pending and is applied at the next login.
        Assert.Equal(pending, PlayerPrefsHelper.DeltaTrophies);
    }

    [Fact]
    public void F1ShowsTheControlsCardWithTheBoundKeysAndItShowsByItselfInTheFirstMatch()
    {
        using var match = new HudMatch();
        var menu = MatchMenu.Build();
        // One frame is too early for the card, which waits until the planes fly.
        match.Run(1);
        Assert.False(menu.IsControlsCardShown);
        match.RunUntilPlanesFly();
        Assert.True(menu.IsControlsCardShown);
        Assert.Contains("Space", menu.CardText!.Keys!.Value, StringComparison.Ordinal);
        DeviceInput.SimulateKeyTap(KeyCode.F1);
        match.Run(1);
        Assert.False(menu.IsControlsCardShown);
        Assert.True(PlayerPrefsHelper.ControlsCardShown);
        // Frames without input separate the two taps. F1 toggles the card, so it opens again even
        // though it is already marked as shown.
        match.Run(2);
        DeviceInput.SimulateKeyTap(KeyCode.F1);
        match.Run(1);
        Assert.True(menu.IsControlsCardShown);
    }
}
