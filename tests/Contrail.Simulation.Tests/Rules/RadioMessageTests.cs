/*
 * Checks radio messages from two sources: those a player sends with the input, bounded by a number
 * limit and a cool-down, and those an AI plane sends by itself after a kill. Player tests set the
 * message in the match's inputs and tick. Bot tests cause the kill through OnPlaneHit, which
 * stores a waiting message and its timer on the killer, and then tick until it is announced.
 */
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

public sealed unsafe class RadioMessageTests
{
    /// <summary>Ticks (counted from 0) in which a message that the player sends every tick is announced.</summary>
    private static List<int> AnnouncedTicks(RulesSettings settings, int ticks)
    {
        using var match = new RulesMatch(settings, Team.Blue).Start();
        // Inputs keep their value between ticks, so one assignment sends the message with every
        // tick.
        match.Inputs[0] = RulesMatch.Buttons(radio: RadioMessage.Hi);
        var announced = new List<int>();
        for (var t = 0; t < ticks; t++)
        {
            match.Tick();
            if (match.Events<EventOnRadioMessage>().Any(e => e.Source == match.Plane(0)->Ref && e.Type == RadioMessage.Hi))
            {
                announced.Add(t);
            }
        }
        return announced;
    }

    // A cool-down of 0.5 s is 32768 raw; 30 ticks of 1092 leave 8, so the 31st tick after a message frees the
    // radio and accepts the message in the same tick.
    [Theory]
    [InlineData(3, "0.5", new[] { 0, 31, 62 })]
    [InlineData(0, "0.5", new int[0])]
    [InlineData(2, "0", new[] { 0, 1 })]
    public void PlayerMessagesAreLimitedInNumberAndSpacedByTheCoolDown(int limit, string coolDown, int[] expected)
    {
        // In the first case a fourth message would be due in tick 93, well within the 120 ticks,
        // so its absence shows the limit and not a short run.
        var announced = AnnouncedTicks(new RulesSettings { RadioLimit = limit, RadioCoolDown = FP.Parse(coolDown) }, 120);
        Assert.Equal(expected, announced);
    }

    [Fact]
    public void DestroyedPlayerStillSends()
    {
        using var match = new RulesMatch(new RulesSettings(), Team.Blue).Start();
        PlaneSystem.DestroyPlane(match.Frame, match.Plane(0), EntityRef.None);
        match.Inputs[0] = RulesMatch.Buttons(radio: RadioMessage.Mayday);

        match.Tick();

        Assert.Equal(RadioMessage.Mayday, Assert.Single(match.Events<EventOnRadioMessage>()).Type);
    }

    [Fact]
    public void BotReactionToAKillIsSentAfterItsDelayAndTheLaterKillReplacesAWaitingOne()
    {
        // Odds of one make the reaction certain, and equal bounds fix the delay at exactly one
        // second.
        var settings = new RulesSettings { BotOdds = FP.One, BotDelays = [FP.One, FP.One] };
        using var match = new RulesMatch(settings, Team.Blue).Start();
        var bot = match.Plane(1);
        var victim = match.Plane(0);

        new PlaneSystem().OnPlaneHit(match.Frame, victim->Ref, 1000, bot->Ref);
        Assert.NotEqual(RadioMessage.Empty, bot->FakeRadioMessage);
        // Half of the first delay passes, so its message is still waiting when the second kill
        // happens.
        match.Ticks(30);
        PlaneSystem.RespawnPlane(match.Frame, victim);
        // A respawned plane carries a shield, which is taken away so that the next hit destroys
        // it.
        victim->CurrentPowerUpType = PowerUpType.Empty;
        new PlaneSystem().OnPlaneHit(match.Frame, victim->Ref, 1000, bot->Ref);
        Assert.Equal(FP.One, bot->FakeRadioMessageTimer);

        var sentAt = new List<int>();
        for (var t = 1; t <= 80; t++)
        {
            match.Tick();
            if (match.Events<EventOnRadioMessage>().Any(e => e.Source == bot->Ref))
            {
                sentAt.Add(t);
            }
        }
        // A second is 65536 raw and 60 ticks of 1092 leave 16, so the 61st tick sends the message.
        // The first kill's message would have come at tick 31, so the single entry shows it was
        // replaced.
        Assert.Equal([61], sentAt);
    }

    /// <summary>
    /// With odds of zero only the odds draw takes place; a reaction adds two more.
    /// </summary>
    [Theory]
    [InlineData("0", 1)]
    [InlineData("1", 3)]
    public void BotKillDrawsOnceForTheOddsAndTwiceMoreWhenItReacts(string odds, int draws)
    {
        using var match = new RulesMatch(new RulesSettings { BotOdds = FP.Parse(odds) }, Team.Blue).Start();
        // A copy by value, advanced by hand to the state the frame should reach.
        var expected = *match.Frame.RNG;
        for (var i = 0; i < draws; i++)
        {
            expected.NextUInt();
        }

        new PlaneSystem().OnPlaneHit(match.Frame, match.Plane(0)->Ref, 1000, match.Plane(1)->Ref);

        Assert.Equal(expected.State, match.Frame.RNG->State);
    }

    [Fact]
    public void HumanKillerNeverReacts()
    {
        using var match = new RulesMatch(new RulesSettings { BotOdds = FP.One }, Team.Blue, Team.Red).Start();
        var rng = match.Frame.RNG->State;

        new PlaneSystem().OnPlaneHit(match.Frame, match.Plane(0)->Ref, 1000, match.Plane(1)->Ref);

        Assert.Equal(RadioMessage.Empty, match.Plane(1)->FakeRadioMessage);
        // For a human killer not even the odds are drawn.
        Assert.Equal(rng, match.Frame.RNG->State);
    }

    [Fact]
    public void PlaneTakenOverByTheAINoLongerSendsItsPlayersMessages()
    {
        using var match = new RulesMatch(new RulesSettings(), Team.Blue).Start();
        match.Flags[0] = InputFlags.PlayerNotPresent;
        // This tick hands the plane to the AI before the message is put into the input. The flag
        // stays set for the ticks that follow.
        match.Tick();
        match.Inputs[0] = RulesMatch.Buttons(radio: RadioMessage.Hi);

        match.Ticks(3);

        Assert.Equal(Controller.AI, match.Plane(0)->Controller);
        Assert.Equal(0, match.Plane(0)->RadioMessageCount);
    }

    [Fact]
    public void NothingIsHandledBeforePlayStarts()
    {
        // Start is left out on purpose: the ten ticks must pass while the match is still in the
        // tutorial.
        using var match = new RulesMatch(new RulesSettings { TutorialTime = 1 }, Team.Blue);
        match.Inputs[0] = RulesMatch.Buttons(radio: RadioMessage.Hi);
        match.Ticks(10);

        Assert.Equal(GameState.Tutorial, match.State);
        Assert.Empty(match.Events<EventOnRadioMessage>());
    }
}
