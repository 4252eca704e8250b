/*
 * Checks the trophy loss that is booked in advance: the match driver stores a negative change when
 * a match starts and takes its own share back when the match ends normally, so a match left early
 * still costs trophies. StartEngine adds the driver and runs a frame, after which the loss is in
 * the preferences and OnGameEnded can be called. The stored value is static state, so the engine
 * is started afresh before and after each test.
 */
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

[Collection(EngineCollection.NAME)]
public sealed class PendingLossTests : IDisposable
{
    public PendingLossTests() => EngineHost.StartHeadless();

    public void Dispose() => EngineHost.StartHeadless();

    private static MatchDriver StartEngine()
    {
        var engine = new GameObject("MatchDriver").AddComponent<MatchDriver>();
        EngineHost.Step(1f / 60f);
        return engine;
    }

    [Fact]
    public void MatchStartStoresALossOfTwentyFiveToThirtyFive()
    {
        StartEngine();
        Assert.InRange(PlayerPrefsHelper.DeltaTrophies, -35, -25);
        // Reads the raw key as well, to show that the loss is in the preferences and not only
        // behind the property.
        Assert.InRange(Preferences.GetInt(PlayerPrefsHelper.DELTA_TROPHIES_KEY, 0), -35, -25);
    }

    [Fact]
    public void NormalEndClearsThePendingLoss()
    {
        var engine = StartEngine();
        engine.OnGameEnded(Team.Red);
        Assert.Equal(0, PlayerPrefsHelper.DeltaTrophies);
        Assert.True(engine.GameOver);
    }

    [Fact]
    public void DrawChangesNothingAndShowsPlusZero()
    {
        var engine = StartEngine();
        // NotSet as the winner means a draw.
        engine.OnGameEnded(Team.NotSet);
        Assert.Equal(0, engine.TrophiesGot);
        Assert.Equal(0, PlayerPrefsHelper.DeltaTrophies);
        var screen = new GameObject("Screen").AddComponent<GameOverScreen>();
        screen.DeltaTrophiesText = new GameObject("Delta").AddComponent<Text>();
        EngineHost.Step(1f / 60f);
        Assert.Equal("+0", screen.DeltaTrophiesText.Value);
    }

    // Regression: the HUD switches the screen on during its own update, so the first frame showed the trophy
    // without the change.
    [Fact]
    public void GameOverScreenShowsTheChangeAsSoonAsItIsSwitchedOn()
    {
        var engine = StartEngine();
        engine.OnGameEnded(Team.Blue);
        var go = new GameObject("Screen");
        // The object is switched off before the component is added, so the screen's activation
        // waits for SetActive(true) below.
        go.SetActive(false);
        var screen = go.AddComponent<GameOverScreen>();
        screen.DeltaTrophiesText = new GameObject("Delta").AddComponent<Text>();

        // No step follows on purpose: the text must be filled in during activation, not in a later
        // update.
        go.SetActive(true);

        Assert.Equal("+" + engine.TrophiesGot, screen.DeltaTrophiesText.Value);
    }

    // Regression: the end of a match zeroed the stored change, losing an earlier match's loss that the
    // back-end had not taken yet (it is cleared only once the back-end answers).
    [Fact]
    public void AnEarlierLossNotYetTakenByTheBackendSurvivesTheNextMatch()
    {
        PlayerPrefsHelper.DeltaTrophies = -12;
        var engine = StartEngine();
        // The new loss is added to the old one: a draw of 30 gives -12 - 30 = -42. The end of the
        // match then removes only the 30 and leaves -12.
        Assert.InRange(PlayerPrefsHelper.DeltaTrophies, -12 - 35, -12 - 25);
        engine.OnGameEnded(Team.Blue);
        Assert.Equal(-12, PlayerPrefsHelper.DeltaTrophies);
    }

    [Fact]
    public void SecondEndOfTheSameMatchIsIgnored()
    {
        var engine = StartEngine();
        engine.OnGameEnded(Team.NotSet);
        // A marker value: if the second end were handled, it would change this number or
        // TrophiesGot, which is still 0 from the draw.
        PlayerPrefsHelper.DeltaTrophies = -20;
        engine.OnGameEnded(Team.Blue);
        Assert.Equal(-20, PlayerPrefsHelper.DeltaTrophies);
        Assert.Equal(0, engine.TrophiesGot);
    }
}
