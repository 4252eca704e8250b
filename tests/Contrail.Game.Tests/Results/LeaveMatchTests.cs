/*
 * Checks the game-over screen: its OK button, which shuts down a running match and goes to the
 * menu, and the result, trophies and planes-left texts it shows. The constructor starts the
 * engine, sets server endpoints and registers a menu scene that only counts how often it is built.
 * Dispose shuts down a match a test left running and starts the engine afresh, because launcher,
 * scenes and endpoints are static state.
 */
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

[Collection(EngineCollection.NAME)]
public sealed class LeaveMatchTests : IDisposable
{
    private int mMenuBuilds;

    public LeaveMatchTests()
    {
        EngineHost.StartHeadless();
        // Leaving goes back to the menu only in a run that has a server (else the program ends).
        ServerEndpoints.Current = new ServerEndpoints(new Uri("http://127.0.0.1:1/"), "127.0.0.1", 1);
        SceneManager.Register(GameScenes.MENU, "Menu", () => mMenuBuilds++);
    }

    public void Dispose()
    {
        MatchLauncher.ShutdownAll();
        EngineHost.StartHeadless();
    }

    /// <summary>
    /// Makes the screen and runs one frame, so that it has started before a test calls its methods.
    /// </summary>
    private static GameOverScreen Screen()
    {
        var screen = new GameObject("GameOverScreen").AddComponent<GameOverScreen>();
        EngineHost.Step(1f / 60f);
        return screen;
    }

    [Fact]
    public void OkShutsTheRunningMatchDownAndReturnsToTheMenu()
    {
        var config = GameContent.CreateRuntimeConfig(GameContent.Shared, GameSimulation.DEFAULT_MAP);
        MatchLauncher.Start(RuntimeConfig.ToByteArray(config), 1, null);
        EngineHost.Step(1f / 60f);
        var screen = Screen();
        screen.OnOKClicked();
        Assert.True(screen.IsLeaving);
        // The match is gone as soon as the click returns, before another frame runs.
        Assert.Null(MatchLauncher.Current);
        // A second click while leaving must not load the menu again, hence the single build
        // expected at the end.
        screen.OnOKClicked();
        EngineHost.Step(1f / 60f);
        EngineHost.Step(1f / 60f);
        Assert.Equal(GameScenes.MENU, SceneManager.ActiveSceneIndex);
        Assert.Equal(1, mMenuBuilds);
    }

    [Fact]
    public void OkWithoutARunningMatchGoesStraightToTheMenu()
    {
        var screen = Screen();
        screen.OnOKClicked();
        EngineHost.Step(1f / 60f);
        Assert.Equal(GameScenes.MENU, SceneManager.ActiveSceneIndex);
    }

    [Theory]
    [InlineData("VICTORY", true, true, false)]
    [InlineData("DEFEAT", false, false, true)]
    public void ResultShowsTheMatchingTrophy(string expected, bool won, bool winnerShown, bool loserShown)
    {
        var screen = Screen();
        screen.GameResultText = new GameObject("Result").AddComponent<Text>();
        screen.trophy_winner = new GameObject("Winner");
        screen.trophy_loser = new GameObject("Loser");
        // Both rows pass the same team, so the text, trophy and music must follow the won flag
        // alone.
        screen.SetWinner(Team.Red, won);
        Assert.Equal(expected, screen.GameResultText.Value);
        Assert.Equal((winnerShown, loserShown), (screen.trophy_winner.ActiveSelf, screen.trophy_loser.ActiveSelf));
        // The test never assigns the music sources, so the screen must have made them itself by
        // now.
        Assert.Equal(won, screen.MusicVictorySource!.IsPlaying);
        Assert.Equal(!won, screen.MusicDefeatSource!.IsPlaying);
        // The loop must not sound together with the victory or defeat piece.
        Assert.False(screen.MusicGameOverLoopSource!.IsPlaying);
    }

    [Fact]
    public void PlanesLeftTextIsNeverNegativeAndTakesTheTeamColour()
    {
        var screen = Screen();
        screen.LeftTeamPlanesLeftText = new GameObject("L").AddComponent<Text>();
        screen.RightTeamPlanesLeftText = new GameObject("R").AddComponent<Text>();
        // The first argument picks the left or right text and the team gives the colour. A count
        // of -3 is shown as 0, while 7 passes unchanged.
        screen.SetPlanesLeft(true, Team.Blue, -3);
        screen.SetPlanesLeft(false, Team.Red, 7);
        Assert.Equal("Planes left: 0", screen.LeftTeamPlanesLeftText.Value);
        Assert.Equal(HudStyle.Blue, screen.LeftTeamPlanesLeftText.Color);
        Assert.Equal("Planes left: 7", screen.RightTeamPlanesLeftText.Value);
        Assert.Equal(HudStyle.Red, screen.RightTeamPlanesLeftText.Color);
    }
}
