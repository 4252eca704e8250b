/*
 * Drives the in-match HUD through simulated input and hand-edited match state, and reads back the
 * texts and visibility a desktop player would get. Tests of match state use HudMatch: they run it
 * until the planes fly, write through pointers into the frame, then run more frames for the HUD to
 * pick the change up. Tests of buttons, hints and radio build the HUD alone and step the engine
 * after each simulated press or release. Engine, controls and settings are static, so the
 * constructor resets all three before each test.
 */
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

[Collection(ViewCollection.NAME)]
public sealed unsafe class DesktopHudTests
{
    public DesktopHudTests()
    {
        EngineHost.StartHeadless();
        GameControls.Reload();
        GameSettings.ResetRun();
    }

    [Fact]
    public void TheResultShowsOnlyOnceTheVerifiedEndNamesTheWinner()
    {
        // Regression: "DRAW" flashed at the end of a timed match one team won: the predicted state had ended
        // before the verified end event named the winner.
        using var match = new HudMatch();
        match.RunUntilPlanesFly();
        var end = match.Hud.EndScreen!;
        // Only the predicted state ends here; no end event has been raised, so the two frames that
        // follow must leave the result hidden. OnGameEnded then supplies the winner, and Blue
        // reads VICTORY because the local player is on that team.
        match.PredictedFrame.Global->GameController.State = GameState.Ended;
        EngineHost.Step(HudMatch.FRAME_TIME);
        EngineHost.Step(HudMatch.FRAME_TIME);
        Assert.False(end.GameOverTextObject!.ActiveSelf);
        end.OnGameEnded(Team.Blue);
        EngineHost.Step(HudMatch.FRAME_TIME);
        Assert.True(end.GameOverTextObject.ActiveSelf);
        Assert.Equal("VICTORY", end.GameOverText!.Value);
    }

    [Fact]
    public void AnOverheatedGunShowsOverheatUntilItHasCooled()
    {
        // Regression: holding fire overheated the gun with no sign of it.
        using var match = new HudMatch();
        match.RunUntilPlanesFly();
        var bars = match.Hud.WeaponBars!;
        Assert.False(bars.IsOverheatShown);
        // Both the heat and the overheat timer are set to 1, as a gun fired too long would have
        // them; one frame later the sign shows, and within 80 more frames the simulation has
        // cooled it.
        match.Plane(0)->Weapon.OverheatPercentage = Framework.FP.One;
        match.Plane(0)->Weapon.FullOverheatTimer = Framework.FP.One;
        match.Run(1);
        Assert.True(bars.IsOverheatShown);
        Assert.Equal(WeaponBars.OVERHEAT, bars.OverheatSign!.Value);
        match.Run(80);
        Assert.False(bars.IsOverheatShown);
    }

    [Theory]
    [InlineData(PowerUpType.BulletPatternTriple, "TRIPLE SHOT")]
    [InlineData(PowerUpType.Shield, "SHIELD")]
    [InlineData(PowerUpType.MedKit, "REPAIR KIT")]
    [InlineData(PowerUpType.Mine, "MINE — E drops it")]
    public void APickedUpPowerUpSaysWhichOneForAFewSeconds(PowerUpType type, string shown)
    {
        // Regression: a power-up pickup never said which one it was.
        GameControls.Reload();
        var hud = HudBuilder.Build();
        EngineHost.Step(0.02f);
        hud.OnPowerUpCollected(type);
        var name = hud.WeaponBars!.PowerUpName!;
        Assert.True(name.GameObject.ActiveSelf);
        Assert.Equal(shown, name.Value);
        // 200 steps of 0.02 s make 4 seconds, by which time the name must be gone.
        for (var i = 0; i < 200; i++)
        {
            EngineHost.Step(0.02f);
        }
        Assert.False(name.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Rounding up alone would still read 0s when nothing is left, so the text also keeps a minimum
    /// of one: 2.01 reads 3s, exactly 1 stays 1s, and both 0.4 and 0 read 1s.
    /// </summary>
    [Theory]
    [InlineData(3f, "3s")]
    [InlineData(2.01f, "3s")]
    [InlineData(1f, "1s")]
    // Regression: the last second of the countdown read "GAME STARTS IN: 0s".
    [InlineData(0.4f, "1s")]
    [InlineData(0f, "1s")]
    public void TheCountdownRoundsUpAndNeverReadsZero(float left, string shown) =>
        Assert.Equal("GAME STARTS IN:\n" + shown, StartScreen.CountdownText(left));

    [Fact]
    public void OnADesktopTheTouchButtonsHideAndKeyHintsShowUntilTheScreenIsTouched()
    {
        GameSettings.ResetRun();
        var hud = HudBuilder.Build();
        EngineHost.Step(0.02f);
        var controls = hud.Controls!;
        var hints = hud.GetComponent<KeyHints>()!;
        Assert.False(controls.AreTouchButtonsShown);
        Assert.True(hints.HintText!.GameObject.ActiveSelf);
        Assert.Contains("Space  fire", hints.HintText.Value, StringComparison.Ordinal);
        // The mouse passes through the hidden fire button.
        var fire = GameObject.Find("FireButton")!.GetComponent<Button>()!;
        // Mouse and touch press the same point, the centre of the fire button, so the kind of
        // pointer is the only difference between the two halves of the test.
        Engine.DeviceInput.SimulatePointerDown(Engine.DeviceInput.MOUSE_ID, fire.RectTransform.ScreenRect.Center);
        EngineHost.Step(0.02f);
        Assert.False(hud.Fire);
        Engine.DeviceInput.SimulatePointerUp(Engine.DeviceInput.MOUSE_ID);
        EngineHost.Step(0.02f);
        // A touch presses it at once and shows the buttons from then on.
        Engine.DeviceInput.SimulatePointerDown(3, fire.RectTransform.ScreenRect.Center);
        EngineHost.Step(0.02f);
        Assert.True(hud.Fire);
        Assert.True(controls.AreTouchButtonsShown);
        Assert.False(hints.HintText.GameObject.ActiveSelf);
        Engine.DeviceInput.SimulatePointerUp(3);
        EngineHost.Step(0.02f);
        // The run's settings are static, so they are reset again for whichever test comes next.
        GameSettings.ResetRun();
    }

    [Fact]
    public void TheRadioKeyOpensThePanelAndTheShouldersPickAMessageThatTheRadioButtonSends()
    {
        GameControls.Reload();
        var input = new GameObject("LocalInput").AddComponent<LocalInput>();
        var hud = HudBuilder.Build();
        EngineHost.Step(0.02f);
        var radio = hud.Radio!;
        Engine.DeviceInput.SimulateKeyTap(KeyCode.R);
        EngineHost.Step(0.02f);
        Assert.True(radio.IsPanelOpen);
        // A frame passes between the two taps, so that the second R counts as a press of its own
        // and closes the panel.
        EngineHost.Step(0.02f);
        Engine.DeviceInput.SimulateKeyTap(KeyCode.R);
        EngineHost.Step(0.02f);
        Assert.False(radio.IsPanelOpen);
        // Press and release each get a frame, so one button counts once per turn. The first press
        // lands on index 0, then come 1 and 0, and the last goes round to the end of the list.
        foreach (var button in new[] { GamepadButton.RightShoulder, GamepadButton.RightShoulder, GamepadButton.LeftShoulder, GamepadButton.LeftShoulder })
        {
            Engine.DeviceInput.SimulateGamepadButton(button, true);
            EngineHost.Step(0.02f);
            Engine.DeviceInput.SimulateGamepadButton(button, false);
            EngineHost.Step(0.02f);
        }
        // Next, next, previous, previous: from the first message round to the last.
        Assert.Equal(GameControls.SendableRadioMessages.Count - 1, radio.Highlight);
        // The same button that sends also closes the panel, and the message arrives in LocalInput,
        // which was created before the HUD.
        Engine.DeviceInput.SimulateGamepadButton(GamepadButton.FaceUp, true);
        EngineHost.Step(0.02f);
        Assert.False(radio.IsPanelOpen);
        Assert.Equal(GameControls.SendableRadioMessages[^1], input.RadioMessage);
        Engine.DeviceInput.SimulateGamepadButton(GamepadButton.FaceUp, false);
    }

    [Fact]
    public void AnOfflineMatchNamesItsComputerPilotsFromItsOwnBotList()
    {
        // Regression: --match-offline labelled the planes "0" to "5" ("1 killed 0").
        using var match = new HudMatch();
        // The list is indexed by plane number, so its first entry falls on the human's seat and is
        // not shown: plane 0 reads "Ace" and plane 1 takes name 4.
        var names = new[] { 3, 4, 5, 6, 7, 8 };
        match.NamesRoom = OfflineMatch.CreateRoom("Ace", 40, names, [1, 2, 3, 4, 5, 6]);
        match.RunUntilPlanesFly();
        Assert.Equal("Ace", match.Hud.GetPlayerName(0));
        for (var i = 1; i < PlanePrefab.PLANE_COUNT; i++)
        {
            Assert.Equal(GameData.GetName(names[i]), match.Hud.GetPlayerName(i));
        }
    }

    [Fact]
    public void ACarriedMineShowsItsKeyAndItsDropIsLogged()
    {
        using var match = new HudMatch();
        var lines = new List<string>();
        // Subscribed before the match runs, so that the line written at the drop is caught; the
        // subscription ends with the test.
        using var log = Log.Subscribe((_, text) => lines.Add(text));
        match.RunUntilPlanesFly();
        match.Plane(0)->CurrentPowerUpType = PowerUpType.Mine;
        match.Run(30);
        var hints = match.Hud.GetComponent<KeyHints>()!;
        Assert.True(hints.MineHint!.GameObject.ActiveSelf);
        Assert.Equal("E  drop the mine", hints.MineHint.Value);
        // Fire2 is the button that drops a carried mine. Once it is gone the plane carries
        // nothing, and the key hint must go out too.
        match.SetInput(new Simulation.Input { Fire2 = ButtonState.FromBool(true) });
        match.Run(2);
        Assert.Contains("mine dropped by the local plane", lines);
        match.Run(2);
        Assert.False(hints.MineHint.GameObject.ActiveSelf);
    }

    [Fact]
    public void HoldingTabShowsBothTeamsKillsAndDeaths()
    {
        // Regression: Tab did nothing in a match.
        using var match = new HudMatch();
        match.RunUntilPlanesFly();
        // Three kills against no deaths make the columns distinguishable: the row "3   0" shows
        // that kills come first.
        match.Plane(0)->Kills = 3;
        var board = match.Hud.GetComponent<Scoreboard>()!;
        // Unlike a tap, this keeps Tab down until it is set to false, and the board stays up only
        // that long.
        Engine.DeviceInput.SimulateKey(KeyCode.Tab, true);
        match.Run(2);
        Assert.True(board.IsShown);
        Assert.StartsWith(match.Hud.GetPlayerName(0) + "\n", board.LeftNames!.Value, StringComparison.Ordinal);
        Assert.StartsWith("3   0\n", board.LeftScores!.Value, StringComparison.Ordinal);
        // Names are separated by line breaks, so counting the non-empty lines counts the pilots
        // listed for the other team.
        Assert.Equal(3, board.RightNames!.Value.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Engine.DeviceInput.SimulateKey(KeyCode.Tab, false);
        match.Run(1);
        Assert.False(board.IsShown);
    }
}
