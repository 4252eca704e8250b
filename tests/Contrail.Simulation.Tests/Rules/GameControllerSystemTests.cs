/*
 * Follows a match from waiting for teams through the optional countdown and play to its end. The
 * tests build a RulesMatch with chosen time and life limits, write deaths or the game timer
 * straight into the frame, and run one or more ticks to see the state, the winner and the events.
 * SetDeaths prepares the score and CountPlanes shows whether planes have been created. Several
 * tests depend on the order inside a tick: the time limit is checked before the lives, and the
 * timer is compared before it advances.
 */
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

public sealed unsafe class GameControllerSystemTests
{
    /// <summary>
    /// Two players are given, yet six planes appear, so the free places are filled when play
    /// starts.
    /// </summary>
    [Fact]
    public void WithoutCountdownPlayStartsInTheTickTheLastTeamIsKnown()
    {
        using var match = new RulesMatch(new RulesSettings(), Team.Blue, Team.Red);
        match.Tick();

        Assert.Equal(GameState.Running, match.State);
        Assert.Empty(match.Events<EventOnTutorialStarted>());
        Assert.Single(match.Events<EventOnGameStarted>());
        Assert.Equal(6, CountPlanes(match.Frame));
    }

    /// <summary>
    /// One player without a team holds up the whole match, and no planes are created in the
    /// meantime.
    /// </summary>
    [Fact]
    public void MatchWaitsWhileAPlayerHasNoTeam()
    {
        using var match = new RulesMatch(new RulesSettings(), Team.Blue, Team.NotSet);
        match.Ticks(10);

        Assert.Equal(GameState.NotStarted, match.State);
        Assert.Equal(0, CountPlanes(match.Frame));
    }

    // dt is 1/60 truncated to the fixed-point grid (1092 raw), a little short, so one second of countdown takes 61 ticks.
    [Theory]
    [InlineData("0.5", 31)]
    [InlineData("1", 61)]
    [InlineData("3", 181)]
    [InlineData("0.01", 1)]
    public void CountdownStartsPlayOnTheFirstControllerTickThatReachesZero(string tutorialTime, int expectedTicks)
    {
        using var match = new RulesMatch(new RulesSettings { TutorialTime = FP.Parse(tutorialTime) }, Team.Blue);
        match.Tick();
        Assert.Equal(GameState.Tutorial, match.State);
        Assert.Single(match.Events<EventOnTutorialStarted>());

        // The tick that enters the countdown is not counted. Half a second is 32768 raw, and 30
        // steps of 1092 leave 8 raw over, so a 31st tick is needed. A countdown of 0.01 is 655
        // raw, less than one step, and ends in the first tick.
        var ticks = 0;
        while (match.State == GameState.Tutorial)
        {
            match.Tick();
            ticks++;
        }

        Assert.Equal(expectedTicks, ticks);
        Assert.Equal(GameState.Running, match.State);
        Assert.Single(match.Events<EventOnGameStarted>());
    }

    /// <summary>
    /// TickCount acts as the number of lives a team shares. Reaching it is enough to lose, going
    /// past it (25) counts the same, and 19 of 20 keeps the match running.
    /// </summary>
    [Theory]
    [InlineData(20, 19, GameState.Ended, Team.Red)]
    [InlineData(19, 20, GameState.Ended, Team.Blue)]
    [InlineData(20, 20, GameState.Ended, Team.NotSet)]
    [InlineData(25, 0, GameState.Ended, Team.Red)]
    [InlineData(19, 19, GameState.Running, Team.NotSet)]
    public void TeamOutOfLivesLosesAndBothOutIsADraw(int blueDeaths, int redDeaths, GameState state, Team winner)
    {
        using var match = new RulesMatch(new RulesSettings { TickCount = 20 }, Team.Blue).Start();
        SetDeaths(match, blueDeaths, redDeaths);

        match.Tick();

        Assert.Equal(state, match.State);
        Assert.Equal(winner, match.Frame.Global->GameController.Winner);
        Assert.Equal(state == GameState.Ended ? 1 : 0, match.Events<EventOnGameEnded>().Count);
    }

    [Theory]
    [InlineData(3, 5, Team.Blue)]
    [InlineData(5, 3, Team.Red)]
    [InlineData(4, 4, Team.NotSet)]
    public void OnTimeTheSideWithFewerDeathsWins(int blueDeaths, int redDeaths, Team winner)
    {
        using var match = new RulesMatch(new RulesSettings { GameTime = 10 }, Team.Blue).Start();
        SetDeaths(match, blueDeaths, redDeaths);
        // The timer is set to the limit itself, so the very next tick decides the match on time.
        // Equal deaths give a draw, shown as NotSet.
        match.Frame.Global->GameController.GameTimer = 10;

        match.Tick();

        Assert.Equal(GameState.Ended, match.State);
        Assert.Equal(winner, match.Frame.Global->GameController.Winner);
    }

    [Fact]
    public void TimerIsComparedBeforeItAdvances()
    {
        using var match = new RulesMatch(new RulesSettings { GameTime = 10 }, Team.Blue).Start();
        // The first tick compares 10 minus one step with 10, plays on and advances the timer to
        // exactly 10. Only the second tick sees the limit reached.
        match.Frame.Global->GameController.GameTimer = 10 - match.Frame.DeltaTime;

        match.Tick();
        Assert.Equal(GameState.Running, match.State);
        match.Tick();
        Assert.Equal(GameState.Ended, match.State);
    }

    [Fact]
    public void SecondEndDecisionInTheSameTickKeepsTheFirstWinner()
    {
        // Time-out says Blue (fewer deaths); the lives check after it would say draw (both out of lives).
        using var match = new RulesMatch(new RulesSettings { GameTime = 10, TickCount = 5 }, Team.Blue).Start();
        SetDeaths(match, 5, 6);
        match.Frame.Global->GameController.GameTimer = 10;

        match.Tick();

        Assert.Equal(Team.Blue, match.Frame.Global->GameController.Winner);
        // The later decision must neither replace the winner nor announce the end again.
        Assert.Single(match.Events<EventOnGameEnded>());
    }

    [Fact]
    public void LivesCheckOnTheDestroyedSignalDoesNotCountThatDeathButTheUpdateDoes()
    {
        using var match = new RulesMatch(new RulesSettings { TickCount = 3 }, Team.Blue).Start();
        // Blue is one death short of the limit of 3. The check made during DestroyPlane still sees
        // 2, because the plane's own count rises only afterwards; the next update sees 3 and ends
        // the match.
        SetDeaths(match, 2, 0);
        var blue = match.Plane(0);

        PlaneSystem.DestroyPlane(match.Frame, blue, EntityRef.None);
        Assert.Equal(GameState.Running, match.State);
        Assert.Equal(3, blue->Deaths);

        new GameControllerSystem().Update(match.Frame);
        Assert.Equal(GameState.Ended, match.State);
        Assert.Equal(Team.Red, match.Frame.Global->GameController.Winner);
    }

    /// <summary>Puts all of a team's deaths on its first plane.</summary>
    private static void SetDeaths(RulesMatch match, int blue, int red)
    {
        // The flags make only the first plane found for each side receive the number. The other
        // planes keep their counts, so the team totals equal the arguments only while those are
        // zero, as in a match just started.
        var blueDone = false;
        var redDone = false;
        var planes = match.Frame.GetAllPlanes();
        while (planes.Next())
        {
            var p = planes.Current;
            // Any plane that is not Blue counts as Red here.
            if (p->Team == Team.Blue && !blueDone)
            {
                p->Deaths = blue;
                blueDone = true;
            }
            else if (p->Team != Team.Blue && !redDone)
            {
                p->Deaths = red;
                redDone = true;
            }
        }
    }

    internal static int CountPlanes(Frame f)
    {
        var count = 0;
        var planes = f.GetAllPlanes();
        while (planes.Next())
        {
            count++;
        }
        return count;
    }
}
