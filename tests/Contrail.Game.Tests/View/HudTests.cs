/*
 * Exercises the HUD headless in two ways: built alone and stepped by hand, or inside a HudMatch,
 * where simulated frames and events drive it. The constructor starts the engine and then
 * subscribes to the log, so each test can assert on the errors gathered in mErrors; Dispose ends
 * the subscription. Match tests usually wait until the planes fly, write values into the predicted
 * frame through pointers, and run a tick or two so that the views show them. The private helpers
 * build a bare planes-left panel, read its ticks and click a button by name.
 */
using Contrail.Engine;
using Contrail.Framework;
using Contrail.Protocol;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because the engine, the
/// log, the preferences and the plane list are all reached through static members.
/// </summary>
[Collection(EngineCollection.NAME)]
public sealed unsafe class HudTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test, so errors from one test do not show up in
    /// the next.
    /// </summary>
    private readonly List<string> mErrors = [];
    private readonly IDisposable mLog;

    public HudTests()
    {
        EngineHost.StartHeadless();
        mLog = Log.Subscribe(OnLog);
    }

    public void Dispose()
    {
        mLog.Dispose();
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            mErrors.Add(message);
        }
    }

    /// <summary>
    /// Builds the panel without the rest of the HUD. The text starts as "authored" so that a test
    /// can tell whether the panel has written to it, and another tick count can be passed to break
    /// the panel's precondition.
    /// </summary>
    private static PlanesLeftPanel Panel(bool left, int ticks = PlanesLeftPanel.TICKS)
    {
        var canvas = UIFactory.CreateCanvas("c");
        var parent = UIFactory.CreateNode("Ticks", canvas.Transform, default, default, default, default);
        for (var i = 0; i < ticks; i++)
        {
            UIFactory.CreateImage(parent.Transform, "Tick" + i, HudStyle.Blue, default, default, default);
        }
        var panel = canvas.AddComponent<PlanesLeftPanel>();
        panel.IsLeftPanel = left;
        panel.TickParent = parent.Transform;
        panel.PlanesLeftText = UIFactory.CreateText(canvas.Transform, "Count", "authored", 20f, default, default, default);
        return panel;
    }

    /// <summary>
    /// Gives one flag per tick in child order. Only full alpha counts as lit, so a dimmed tick
    /// reads as false whatever its colour.
    /// </summary>
    private static bool[] Lit(PlanesLeftPanel panel) =>
        panel.TickParent!.Children.Select(t => t.GameObject.GetComponent<Image>()!.Color.A == 1f).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PanelLightsTicksFromTheScreensMiddleOutwards(bool left)
    {
        var panel = Panel(left);
        // With 17 of 20 lit, the left panel leaves ticks 0 to 2 dark and lights up to the last
        // one, while the right panel lights 0 to 16 and leaves its last tick dark.
        panel.SetPlanesLeft(17);
        var lit = Lit(panel);
        Assert.Equal(17, lit.Count(l => l));
        Assert.Equal(left ? 3 : 0, Array.IndexOf(lit, true));
        Assert.Equal(left, lit[^1]);
        Assert.Equal("17", panel.PlanesLeftText!.Value);
        // A count below zero is shown as zero, in the ticks and in the number.
        panel.SetPlanesLeft(-4);
        Assert.DoesNotContain(true, Lit(panel));
        Assert.Equal("0", panel.PlanesLeftText.Value);
    }

    [Fact]
    public void PanelFirstAskedForTwentyKeepsItsAuthoredLook()
    {
        var panel = Panel(true);
        // The odd alpha of 0.3 is a marker: had the request for 20 repainted the ticks, this one
        // would no longer hold it.
        panel.TickParent!.GetChild(0).GameObject.GetComponent<Image>()!.Color = HudStyle.Blue.WithAlpha(0.3f);
        panel.SetPlanesLeft(20);
        Assert.Equal("authored", panel.PlanesLeftText!.Value);
        Assert.Equal(0.3f, panel.TickParent.GetChild(0).GameObject.GetComponent<Image>()!.Color.A);
    }

    // Regression: with more than 20 planes per team the number read 20 until five planes were lost.
    [Fact]
    public void PanelNumberShowsCountsAboveTwentyWhileTheTicksStayFull()
    {
        var panel = Panel(false);
        panel.SetPlanesLeft(25);
        Assert.Equal("25", panel.PlanesLeftText!.Value);
        Assert.All(Lit(panel), Assert.True);
    }

    [Fact]
    public void PanelWithoutTwentyTicksLogsAndChangesNothing()
    {
        var panel = Panel(true, 19);
        // With 19 ticks the request is refused as a whole: the error is logged, Shown stays at the
        // full count and the text is not written.
        panel.SetPlanesLeft(3);
        Assert.Contains("WTF???", mErrors);
        Assert.Equal(PlanesLeftPanel.TICKS, panel.Shown);
        Assert.Equal("authored", panel.PlanesLeftText!.Value);
    }

    // Regression: adding a line aged every older line a second time in that frame, so lines one second
    // apart left more than a second apart.
    [Fact]
    public void KillFeedLineShowsTwoSecondsLessItsFirstFrameAndLinesOneSecondApartLeaveOneSecondApart()
    {
        // A quarter second is exact in binary, so the countdown gathers no rounding error. Two
        // seconds are 8 such frames, which makes the first line vanish in frame 7 and the second,
        // added in frame 4, in frame 11.
        const float DT = 0.25f;
        var hud = HudBuilder.Build();
        int? firstGone = null;
        int? secondGone = null;
        for (var frame = 0; frame < 20; frame++)
        {
            EngineHost.Step(DT);
            if (frame == 0)
            {
                hud.KillFeed!.AddConsoleMessage("first");
            }
            if (frame == 4)
            {
                hud.KillFeed!.AddConsoleMessage("second");
                Assert.Equal("first\nsecond\n", hud.KillFeed!.KillConsoleText!.Value);
            }
            firstGone ??= frame > 0 && !hud.KillFeed!.KillConsoleText!.Value.Contains("first", StringComparison.Ordinal) ? frame : null;
            // The right side stays null until the line is gone, so ??= keeps the first such frame.
            // Without the frame > 4 guard, frame 0 would be recorded, because the text does not
            // contain "second" before it is added.
            secondGone ??= frame > 4 && !hud.KillFeed!.KillConsoleText!.Value.Contains("second", StringComparison.Ordinal) ? frame : null;
        }
        // Added in frame 0 with that frame's time already taken: 2 s less one frame later it is gone.
        Assert.Equal((int)(KillFeed.KILL_MSG_TIME_IN_CONSOLE / DT) - 1, firstGone);
        Assert.Equal(firstGone + 4, secondGone);
        Assert.Equal("", hud.KillFeed!.KillConsoleText!.Value);
        Assert.Empty(hud.KillFeed!.ConsoleMessages);
    }

    [Fact]
    public void HidingTheMineButtonReleasesSecondaryFire()
    {
        var hud = HudBuilder.Build();
        EngineHost.Step(0.02f);
        hud.SetSecondaryFireButton(true);
        hud.Controls!.OnFire2Down();
        // Showing a button that is already shown must not drop the press that is being held.
        hud.SetSecondaryFireButton(true);
        Assert.True(hud.Fire2);
        // No pointer-up is sent here, so hiding the button has to clear the flag itself; otherwise
        // secondary fire would stay held with no button left to release.
        hud.SetSecondaryFireButton(false);
        Assert.False(hud.Fire2);
        Assert.False(hud.Controls!.SecondaryFireButton!.ActiveSelf);
    }

    [Fact]
    public void OnScreenButtonsHoldWhileAnyPointerIsDown()
    {
        var hud = HudBuilder.Build();
        EngineHost.Step(0.02f);
        var fire = GameObject.Find("FireButton")!.GetComponent<Button>()!;
        var centre = fire.RectTransform.ScreenRect.Center;
        Engine.DeviceInput.SimulatePointerDown(1, centre);
        EngineHost.Step(0.02f);
        // The second pointer lands 10 units beside the first and so on the same button. Lifting
        // pointer 1 must leave the button held, and only lifting pointer 2 as well ends the fire.
        // Each change is followed by a step so that the HUD takes it in before the flag is read.
        Engine.DeviceInput.SimulatePointerDown(2, centre + new System.Numerics.Vector2(10f, 0f));
        EngineHost.Step(0.02f);
        Assert.True(hud.Fire);
        Engine.DeviceInput.SimulatePointerUp(1);
        EngineHost.Step(0.02f);
        Assert.True(hud.Fire);
        Engine.DeviceInput.SimulatePointerUp(2);
        EngineHost.Step(0.02f);
        Assert.False(hud.Fire);
    }

    /// <summary>
    /// Each row gives the expected level, the stored level and the frame rate. From High, 55 fps
    /// climbs to VeryHigh, 40 stays and 22 drops to Medium, not further; Low at 25 fps stays Low.
    /// </summary>
    [Theory]
    [InlineData(QualityLevel.VeryHigh, QualityLevel.High, 55f)]
    [InlineData(QualityLevel.High, QualityLevel.High, 40f)]
    [InlineData(QualityLevel.Low, QualityLevel.Low, 25f)]
    [InlineData(QualityLevel.Medium, QualityLevel.High, 22f)]
    public void MatchEndMovesTheQualityOneStepByTheAverageFrameRate(QualityLevel expected, QualityLevel stored, float fps)
    {
        // The cached level has to go before the preference is written, or a level left by an
        // earlier row could be used in place of the stored one.
        QualityControl.ClearCache();
        PlayerPrefsHelper.QualityLevel = (int)stored;
        var hud = HudBuilder.Build();
        // The average reads high at first, so a long run is needed for it to settle near the real
        // rate: 3000 frames are about 55 s at 55 fps and 136 s at 22 fps.
        for (var i = 0; i < 3000; i++)
        {
            EngineHost.Step(1f / fps);
        }
        hud.FrameRate!.OnGameEnded();
        Assert.Equal((int)expected, PlayerPrefsHelper.QualityLevel);
        Assert.Equal(expected, QualityControl.Level);
    }

    [Fact]
    public void AverageFrameRateCountsTheFirstFramesHigh()
    {
        var hud = HudBuilder.Build();
        for (var i = 0; i < 100; i++)
        {
            EngineHost.Step(1f / 30f);
        }
        Assert.True(hud.FrameRate!.CurrentAvgFPS > 30f, "the smoothed frame time starts at 0: " + hud.FrameRate!.CurrentAvgFPS);
    }

    [Fact]
    public void NamesComeFromRoomPlayersByIdAndBotsFromTheRoomLists()
    {
        using var match = new HudMatch();
        // These numbers are indexes into the game's name list, one per player slot. Slot 0 belongs
        // to the human, whose own nickname and 120 trophies must win over entry 3 and the 11 in
        // the lists.
        var names = new[] { 3, 4, 5, 6, 7, 8 };
        var trophies = new[] { 11, 22, 33, 44, 55, 66 };
        var room = HudMatch.Room(
            new Dictionary<string, PropertyValue?>
            {
                [RoomSession.NAMES_PROPERTY] = PropertyValue.Of(names),
                [RoomSession.TROPHIES_PROPERTY] = PropertyValue.Of(trophies),
            },
            HudMatch.Player(1, "Ace", 0, 120));
        match.NamesRoom = room;
        match.RunUntilPlanesFly();
        var hud = match.Hud;
        Assert.Equal("Ace", hud.GetPlayerName(0));
        Assert.Equal(120, hud.Names!.GetPlayerTrophies(0));
        for (var i = 1; i < 6; i++)
        {
            Assert.Equal(GameData.GetName(names[i]), hud.GetPlayerName(i));
            Assert.Equal(trophies[i], hud.Names!.GetPlayerTrophies(i));
        }
        Assert.DoesNotContain(mErrors, e => e.Contains("botnames", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutARoomANameIsTheIndexAndTrophiesAreZero()
    {
        using var match = new HudMatch();
        match.RunUntilPlanesFly();
        Assert.Equal("4", match.Hud.GetPlayerName(4));
        Assert.Equal(0, match.Hud.Names!.GetPlayerTrophies(4));
        // Index 9 lies outside the six planes of the match, and the lookup still answers with the
        // number as text instead of throwing.
        Assert.Equal("9", match.Hud.GetPlayerName(9));
    }

    [Fact]
    public void RoomWithoutBotListsGetsLocallyDrawnBotNames()
    {
        using var match = new HudMatch();
        // The player carries an id but no trophies, which must read as 0, and the room has no bot
        // lists, so bot names are drawn locally. The test can therefore only check that a name
        // comes from the known list.
        var room = HudMatch.Room(new Dictionary<string, PropertyValue?>(), HudMatch.Player(1, "Ace", 0, null));
        match.NamesRoom = room;
        match.RunUntilPlanesFly();
        Assert.Equal(0, match.Hud.Names!.GetPlayerTrophies(0));
        Assert.Contains(match.Hud.GetPlayerName(3), GameData.Names);
        Assert.Contains("No botnames included in room properties!!!", mErrors);
    }

    [Fact]
    public void PlanesLeftPanelsShowTheLocalTeamOnTheLeft()
    {
        using var match = new HudMatch(Team.Red);
        match.RunUntilPlanesFly();
        var count = MatchDriver.Instance!.PlaneCount;
        var own = PlanePrefab.LocalPlanePrefabOrNull!;
        Assert.Equal(Team.Red, own.Team);
        var blueIndex = PlanePrefab.PlanePrefabs.First(p => p!.Team == Team.Blue)!.EntityIndex;
        // Tick simulates the predicted frame in place, so a value written here carries over into
        // the following ticks. The different losses, 3 and 7, would reveal swapped panels.
        match.Plane(own.EntityIndex)->Deaths = 3;
        match.Plane(blueIndex)->Deaths = 7;
        match.Run(2);
        Assert.Equal((count - 3).ToString(System.Globalization.CultureInfo.InvariantCulture), match.Hud.LeftPlanesLeftPanel!.PlanesLeftText!.Value);
        Assert.Equal((count - 7).ToString(System.Globalization.CultureInfo.InvariantCulture), match.Hud.RightPlanesLeftPanel!.PlanesLeftText!.Value);
    }

    [Fact]
    public void PlanesLeftPanelsShowTheWholeCountWhileTheStartScreenShows()
    {
        // The badges showed their built-in 20 through the countdown and jumped to the match's count at the start.
        using var match = new HudMatch();
        // Three ticks are too few for the plane views to exist, which the next assertion confirms,
        // so the count has to reach the panels without them.
        match.Run(3);
        Assert.False(PlanePrefab.IsInitialized);
        var count = MatchDriver.Instance!.PlaneCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // If the match's count were equal to the built-in number, the checks below would pass even
        // for panels that were never updated.
        Assert.NotEqual(PlanesLeftPanel.TICKS.ToString(System.Globalization.CultureInfo.InvariantCulture), count);
        Assert.Equal(count, match.Hud.LeftPlanesLeftPanel!.PlanesLeftText!.Value);
        Assert.Equal(count, match.Hud.RightPlanesLeftPanel!.PlanesLeftText!.Value);
    }

    [Fact]
    public void EndStandingsListTheLocalTeamOnTheLeftByKillsThenDeaths()
    {
        using var match = new HudMatch();
        match.RunUntilPlanesFly();
        var views = PlanePrefab.PlanePrefabs.Select(p => p!).ToArray();
        var blue = views.Where(v => v.Team == Team.Blue).Select(v => v.EntityIndex).ToArray();
        var red = views.Where(v => v.Team != Team.Blue).Select(v => v.EntityIndex).ToArray();
        // Blue plane 1 leads with 4 kills. Planes 0 and 2 tie on 1 kill, and the fewer deaths, 1
        // against 2, put plane 2 ahead, giving the order 1, 2, 0. The red planes tie on both
        // values and must keep the order of their views.
        int[] kills = [1, 4, 1];
        int[] deaths = [2, 0, 1];
        for (var i = 0; i < 3; i++)
        {
            match.Plane(blue[i])->Kills = kills[i];
            match.Plane(blue[i])->Deaths = deaths[i];
            match.Plane(red[i])->Kills = 2;
            match.Plane(red[i])->Deaths = 2;
        }
        match.Run(2);
        // NotSet as the winner means a draw, which is announced in white instead of a team's
        // colour.
        match.Hud.EndScreen!.OnGameEnded(Team.NotSet);
        var screen = match.Hud.EndScreen!.GameOverScreen!;
        Assert.Equal(new[] { blue[1], blue[2], blue[0] }.Select(i => match.Hud.GetPlayerName(i)), screen.LeftTeamNames.Select(t => t!.Value));
        Assert.Equal(["4", "1", "1"], screen.LeftTeamKills.Select(t => t!.Value));
        Assert.Equal(["0", "1", "2"], screen.LeftTeamDeaths.Select(t => t!.Value));
        Assert.Equal(red.Select(i => match.Hud.GetPlayerName(i)), screen.RightTeamNames.Select(t => t!.Value));
        Assert.Equal("DRAW", match.Hud.EndScreen!.GameOverText!.Value);
        Assert.Equal(Color.White, match.Hud.EndScreen.GameOverText.Color);
        Assert.Equal("DRAW", screen.GameResultText!.Value);
    }

    [Fact]
    public void PlaneDestroyedWithoutKillerIsASuicideLine()
    {
        using var match = new HudMatch();
        match.RunUntilPlanesFly();
        var victim = match.Plane(2);
        var handle = (EntityRefPlane)victim->EntityRef;
        match.Hud.KillFeed!.OnPlaneDestroyed(handle, EntityRefPlane.None);
        // Only a missing killer makes the suicide line. A plane given as its own killer gets the
        // ordinary line with its name on both sides.
        match.Hud.KillFeed!.OnPlaneDestroyed(handle, handle);
        var name = match.Hud.GetPlayerName(2);
        Assert.Equal($"{name} commited suicide\n{name} killed {name}\n", match.Hud.KillFeed!.KillConsoleText!.Value);
    }

    // Regression: the HUD's handlers were process-wide and went on hearing events after the HUD was destroyed.
    [Fact]
    public void ADestroyedHudNoLongerHearsTheMatchsEvents()
    {
        using var match = new HudMatch();
        match.RunUntilPlanesFly();
        // Both components are fetched before the HUD is destroyed, because their state is what the
        // test inspects afterwards.
        var feed = match.Hud.KillFeed!;
        var end = match.Hud.EndScreen!;
        var victim = (EntityRefPlane)match.Plane(2)->EntityRef;
        EngineObject.DestroyImmediate(match.Hud.GameObject);
        // The events go straight to the match's listeners with no tick between, so a handler still
        // attached would add a suicide line or mark the game as ended.
        match.Events.Raise(match.PredictedFrame.Events.OnPlaneDestroy(victim, FPVector2.Zero, EntityRefPlane.None));
        match.Events.Raise(match.PredictedFrame.Events.OnGameEnded(Team.Red));
        Assert.Empty(feed.ConsoleMessages);
        Assert.False(end.IsGameEnded);
    }

    [Fact]
    public void RadarBuildsOneMarkerPerEnemyAndHidesThemAllOnceTheMatchEnds()
    {
        using var match = new HudMatch();
        match.RunUntilPlanesFly();
        var own = PlanePrefab.LocalPlanePrefabOrNull!.Team;
        Assert.Equal(Radar.RADAR_ENEMIES, match.Hud.Radar!.RadarMarkers.Count);
        Assert.All(match.Hud.Radar!.RadarMarkers, m => Assert.NotEqual(own, m.PlanePrefab.Team));
        Assert.Equal(Radar.RADAR_ENEMIES, match.Hud.Radar!.RadarParent!.ChildCount);
        // Ending the match only switches the markers off; the unchanged child count below shows
        // that they are kept, not destroyed.
        match.PredictedFrame.Global->GameController.State = GameState.Ended;
        match.Run(2);
        Assert.All(match.Hud.Radar!.RadarMarkers, m => Assert.False(m.MarkerObject.ActiveSelf));
        Assert.Equal(Radar.RADAR_ENEMIES, match.Hud.Radar!.RadarParent!.ChildCount);
    }

    [Fact]
    public void StartScreenPutsTheLocalSideLeftWithRoomNicknamesAndBotNamesWithoutTrophies()
    {
        using var match = new HudMatch();
        var names = new[] { 10, 11, 12, 13, 14, 15 };
        // The local player is actor 2 with id 1, so the odd slots 1, 3 and 5 go on the left and
        // the even ones on the right. Bots show 0 trophies although the room lists values for
        // them.
        var room = HudMatch.RoomSeenBy(2,
            new Dictionary<string, PropertyValue?>
            {
                [RoomSession.NAMES_PROPERTY] = PropertyValue.Of(names),
                [RoomSession.TROPHIES_PROPERTY] = PropertyValue.Of(new[] { 1, 2, 3, 4, 5, 6 }),
            },
            HudMatch.Player(1, "Bob", 0, 50),
            HudMatch.Player(2, "Ace", 1, 120));
        match.NamesRoom = room;
        match.Run(1);
        match.Hud.StartScreen!.SetStartScreen();
        var screen = match.Hud.StartScreen!.GameStartCounterScreen!;
        Assert.Equal(["Ace", GameData.GetName(names[3]), GameData.GetName(names[5])], screen.LeftTeamNames.Select(t => t!.Value));
        Assert.Equal(["120", "0", "0"], screen.LeftTeamTrophies.Select(t => t!.Value));
        Assert.Equal(["Bob", GameData.GetName(names[2]), GameData.GetName(names[4])], screen.RightTeamNames.Select(t => t!.Value));
        Assert.Equal(["50", "0", "0"], screen.RightTeamTrophies.Select(t => t!.Value));
        Assert.True(screen.PlayerInfoObject!.ActiveSelf);
    }

    [Fact]
    public void StartScreenWithoutARoomLogsOnceAndStaysUnchanged()
    {
        var hud = HudBuilder.Build();
        EngineHost.Step(0.02f);
        hud.StartScreen!.SetStartScreen();
        // The second call checks that the error is not repeated, as Assert.Single fails on two
        // matching entries.
        hud.StartScreen!.SetStartScreen();
        Assert.Single(mErrors, e => e == "PlayerList emty!!!");
        Assert.False(hud.StartScreen!.GameStartCounterScreen!.PlayerInfoObject!.ActiveSelf);
    }

    [Fact]
    public void ClockTurnsRedAndDoublesOnceAtNineSecondsAndNeverShrinksBack()
    {
        using var match = new HudMatch();
        match.RunUntilPlanesFly();
        var clock = match.Hud.Clock!.ClockTextElement!;
        var size = clock.FontSize;
        var length = (int)MatchDriver.Instance!.GameTime;
        // GameTimer counts up, so length - 11 leaves eleven seconds, and after one tick the clock
        // reads 0:10, the last value before the warning look.
        match.PredictedFrame.Global->GameController.GameTimer = length - 11;
        match.Run(1);
        Assert.Equal("0:10", match.Hud.Clock!.ClockText);
        Assert.Equal(size, clock.FontSize);
        match.PredictedFrame.Global->GameController.GameTimer = length - 10;
        match.Run(1);
        Assert.Equal("0:09", match.Hud.Clock!.ClockText);
        Assert.Equal(2f * size, clock.FontSize);
        Assert.Equal(HudStyle.Red, clock.Color);
        // Jumping back to 100 seconds left and then down to 5 passes the threshold a second time.
        // The size must remain twice the first one, neither reset nor doubled again to four times.
        match.PredictedFrame.Global->GameController.GameTimer = length - 100;
        match.Run(2);
        match.PredictedFrame.Global->GameController.GameTimer = length - 5;
        match.Run(2);
        Assert.Equal(2f * size, clock.FontSize);
        Assert.Equal(HudStyle.Red, clock.Color);
    }

    /// <summary>
    /// Presses and releases at the button's centre with a step after each, so that the engine sees
    /// down and up in separate frames. The named button must exist, since a failed lookup throws.
    /// </summary>
    private static void Click(string name)
    {
        var button = GameObject.Find(name)!.GetComponent<Button>()!;
        Engine.DeviceInput.SimulatePointerDown(7, button.RectTransform.ScreenRect.Center);
        EngineHost.Step(0.02f);
        Engine.DeviceInput.SimulatePointerUp(7);
        EngineHost.Step(0.02f);
    }

    [Fact]
    public void RadioButtonOpensTheMessagesAndAMessageIsQueuedOnceAndClosesThem()
    {
        // The radio message ends up in this component, so the test needs one in the scene besides
        // the HUD.
        var input = new GameObject("LocalInput").AddComponent<LocalInput>();
        var hud = HudBuilder.Build();
        EngineHost.Step(0.02f);
        var panel = hud.Transform.FindDeep("RadioPanel")!.GameObject;
        Assert.False(panel.ActiveSelf);
        Click("RadioButton");
        Assert.True(panel.ActiveSelf);
        Click("Radio" + RadioMessage.NeedBackup);
        Assert.False(panel.ActiveSelf);
        // Reading the property also empties it, so the order of these two checks matters: the
        // first read takes the message and the second finds none.
        Assert.Equal(RadioMessage.NeedBackup, input.RadioMessage);
        Assert.Equal(RadioMessage.Empty, input.RadioMessage);
    }
}
