/*
 * Runs a MatchRunner on a LocalTransport and checks its ticks, inputs, player data, events,
 * checksums, snapshot start and settings. Time comes only from the value passed to Update: the
 * first call starts the match, and RunFor then feeds rising times in small steps. StartLocal makes
 * that first call itself, so tests that must see what it raises build the runner by hand and
 * subscribe before it. Expected tick numbers follow from 60 ticks per second.
 */
using Contrail.Framework;

namespace Contrail.Framework.Tests;

public class LocalRunnerTests
{
    /// <summary>
    /// 144 updates a second do not line up with 60 ticks, so updates fall between ticks and the
    /// interpolation factor takes on fractions.
    /// </summary>
    private const double STEP = 1.0 / 144;

    /// <summary>
    /// Only player 0 is local; the others are fed by bots, or count as not present when bots is
    /// null. Because Update(0) runs before the return, a handler added by the caller misses the
    /// events of tick 0.
    /// </summary>
    private static (MatchRunner<ToyFrame> Runner, ToySimulation Simulation) StartLocal(int players,
        ILocalInputSource? bots = null, RunnerSettings? settings = null, ILocalInputSource? local = null)
    {
        var simulation = new ToySimulation(players);
        var transport = new LocalTransport(players, new[] { 0 }, new byte[] { 1, 2, 3 }, bots);
        var runner = new MatchRunner<ToyFrame>(simulation, transport, local ?? new ScriptedInput(), settings);
        runner.Update(0);
        return (runner, simulation);
    }

    private static void RunFor(MatchRunner<ToyFrame> runner, double from, double seconds, Action? eachUpdate = null)
    {
        // The end is exclusive, so a following call can start at from + seconds without the clock
        // going backwards.
        for (var t = from; t < from + seconds; t += STEP)
        {
            runner.Update(t);
            eachUpdate?.Invoke();
        }
    }

    [Fact]
    public void LocalMatchRunsSixtyTicksPerSecondWithInterpolationFactorBelowOne()
    {
        var (runner, _) = StartLocal(2);
        var factors = new List<double>();
        RunFor(runner, 0, 2.0, () => factors.Add(runner.InterpolationFactor));

        Assert.True(runner.IsRunning);
        // The last update comes just short of 2 s, so tick 120 may not have run yet. With no
        // network delay, every predicted tick is already verified, hence the equal numbers.
        Assert.InRange(runner.VerifiedFrame!.Number, 119, 120);
        Assert.Equal(runner.VerifiedFrame.Number, runner.PredictedFrame!.Number);
        Assert.Equal(runner.PredictedFrame.Number - 1, runner.PreviousPredictedFrame!.Number);
        Assert.All(factors, f => Assert.True(f >= 0 && f < 1, $"factor {f}"));
        Assert.Contains(factors, f => f > 0.5);
    }

    [Theory]
    [InlineData(false, (int)InputFlags.PlayerNotPresent)]
    [InlineData(true, (int)(InputFlags.Repeatable | InputFlags.ReplacedByServer))]
    public void InputFlagsOfEveryPlayerReachTheRules(bool withBots, int expectedBotFlags)
    {
        var bots = withBots ? new ScriptedInput(3, InputFlags.Repeatable | InputFlags.ReplacedByServer) : null;
        var (runner, _) = StartLocal(3, bots);
        RunFor(runner, 0, 0.5);

        var frame = runner.VerifiedFrame!;
        // Player 0 has plain Repeatable input in both cases; only the flags of players 1 and 2
        // depend on the bots.
        Assert.Equal(new[] { (int)InputFlags.Repeatable, expectedBotFlags, expectedBotFlags }, frame.Flags);
        Assert.Equal((InputFlags)expectedBotFlags, runner.GetInputFlags(2));
    }

    [Fact]
    public void LocalInputOfATickIsAppliedInputDelayTicksAfterItWasPolled()
    {
        var settings = new RunnerSettings { InputDelay = 3 };
        var (runner, _) = StartLocal(1, settings: settings);
        var sent = new List<int>();
        // The input byte holds a signed velocity, so it is read back through sbyte; 99 marks an
        // input without bytes.
        runner.TickVerified += inputs => sent.Add(inputs.GetInput(0).Length > 0 ? (sbyte)inputs.GetInput(0)[0] : 99);
        RunFor(runner, 0, 0.5);

        // Ticks 1..3 precede the first poll and go out empty; from tick 4 on the scripted input applies.
        Assert.Equal(new[] { 99, 99, 99 }, sent.Take(3));
        // sent[3] belongs to tick 4, so the expected velocities start at 4 and there are Count - 3
        // of them.
        Assert.Equal(Enumerable.Range(4, sent.Count - 3).Select(t => (int)ScriptedInput.VelocityOf(0, t)), sent.Skip(3));
        Assert.Equal(runner.VerifiedFrame!.Number, runner.ClockTick);
    }

    [Fact]
    public void PlayerDataEntersTheFrameWithTheNextConfirmedTick()
    {
        var (runner, _) = StartLocal(2);
        RunFor(runner, 0, 0.2);
        var tickBefore = runner.VerifiedFrame!.Number;
        runner.SendPlayerData(0, new byte[] { 42, 0, 0 });
        RunFor(runner, 0.2, 0.2);

        // Data shows the first byte sent for a player and -1 for one without data. DataTick keeps
        // the tick on which the data arrived, though about a dozen ticks follow.
        Assert.Equal(new[] { 42, -1 }, runner.VerifiedFrame.Data);
        Assert.Equal(tickBefore + 1, runner.VerifiedFrame.DataTick);
        // Player 1 is not local to this runner, so sending for it is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => runner.SendPlayerData(1, new byte[] { 1 }));
    }

    [Fact]
    public void EventsAreDeliveredOnceAndReleasedWhenTheirFrameIsReused()
    {
        var (runner, simulation) = StartLocal(2);
        var synced = new List<int>();
        var moved = new HashSet<(int, int, int)>();
        var duplicates = 0;
        runner.Subscribe<SimulationEvent>(e =>
        {
            if (e is ToyMilestone m)
            {
                synced.Add(m.Tick);
            }
            else if (e is ToyMoved mv && !moved.Add((mv.Tick, mv.Player, mv.Position)))
            {
                // Reached only when Add finds the entry already in the set; a first delivery is
                // stored by the condition itself.
                duplicates++;
            }
        });
        RunFor(runner, 0, 2.1);

        // 2.1 s make about 126 ticks, so 120 is the last milestone. The one of tick 0 was raised
        // inside StartLocal, before this subscription.
        Assert.Equal(new[] { 30, 60, 90, 120 }, synced);
        Assert.Equal(0, duplicates);
        Assert.NotEmpty(moved);
        // Only the three live Frames hold events; everything else went back to the pools.
        Assert.InRange(simulation.Events.Live, 0, 3 * 3);
        // Shutdown must also release the events that the live Frames still hold.
        runner.Shutdown();
        Assert.Equal(0, simulation.Events.Live);
    }

    [Fact]
    public void ShutdownStopsTicksAndRaisesTheCallbackOnce()
    {
        var (runner, _) = StartLocal(1);
        var shutdowns = 0;
        runner.ShutDownCompleted += () => shutdowns++;
        RunFor(runner, 0, 0.2);
        var tick = runner.VerifiedFrame!.Number;
        runner.Shutdown();
        // The second call must do nothing, and the later updates must neither throw nor advance
        // the match.
        runner.Shutdown();
        RunFor(runner, 0.2, 0.2);

        Assert.Equal(1, shutdowns);
        Assert.Equal(tick, runner.VerifiedFrame.Number);
        Assert.False(runner.IsRunning);
    }

    [Fact]
    public void ChecksumsOfVerifiedTicksAreSentAtTheConfiguredInterval()
    {
        var (runner, _) = StartLocal(1, settings: new RunnerSettings { ChecksumInterval = 10 });
        var ticks = new List<int>();
        runner.ChecksumComputed += (tick, _) => ticks.Add(tick);
        RunFor(runner, 0, 0.9);

        // 0.9 s make about 54 ticks, so the last multiple of 10 is 50.
        Assert.Equal(new[] { 10, 20, 30, 40, 50 }, ticks);
    }

    [Fact]
    public void AMatchStartedFromASnapshotContinuesAfterItsTickWithoutInitializing()
    {
        var simulation = new ToySimulation(2);
        var source = simulation.CreateFrame();
        // The match takes its tick and positions from this serialized frame, so the first tick to
        // run is 501.
        source.Number = 500;
        source.Positions[0] = 40;
        var transport = new LocalTransport(2, new[] { 0 }, Array.Empty<byte>(), snapshot: source.Serialize());
        var runner = new MatchRunner<ToyFrame>(simulation, transport, new ScriptedInput());
        var synced = new List<int>();
        runner.Subscribe<SimulationEvent>(e => synced.Add(e is ToyMilestone m ? m.Tick : -1));
        runner.Update(0);
        Assert.Equal(500, runner.VerifiedFrame!.Number);
        // The subscription came before Update(0), so an initialization would have shown up here as
        // a milestone of tick 0.
        Assert.Empty(synced);

        RunFor(runner, 0, 0.55);
        Assert.InRange(runner.VerifiedFrame.Number, 532, 533);
        // Starting from the 40 in the snapshot, player 0 must gain the velocity of each tick from
        // 501 on, with none missing or applied twice.
        Assert.Equal(40 + Enumerable.Range(501, runner.VerifiedFrame.Number - 500).Sum(t => ScriptedInput.VelocityOf(0, t)),
            runner.VerifiedFrame.Positions[0]);
        // 510 is the only multiple of 30 between 501 and 533. The filter drops the -1 entries that
        // stand for other events.
        Assert.Equal(new[] { 510 }, synced.Where(t => t >= 0));
    }

    /// <summary>
    /// Pairs the ParamName the exception must carry with the settings that cause it. Where two
    /// values are set, the buffer must be blamed and not the prediction window.
    /// </summary>
    public static TheoryData<string, RunnerSettings> BadSettings => new()
    {
        { nameof(RunnerSettings.InputDelay), new RunnerSettings { InputDelay = -1 } },
        { nameof(RunnerSettings.MaxPredictionTicks), new RunnerSettings { MaxPredictionTicks = 0 } },
        { nameof(RunnerSettings.InputBufferTicks), new RunnerSettings { InputBufferTicks = 1000 } },
        { nameof(RunnerSettings.InputBufferTicks), new RunnerSettings { MaxPredictionTicks = 240, InputBufferTicks = 256 } },
        { nameof(RunnerSettings.MaxTimeWarp), new RunnerSettings { MaxTimeWarp = 2 } },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void SettingsOutOfRangeAreRejectedByName(string name, RunnerSettings settings)
    {
        var transport = new LocalTransport(1, new[] { 0 }, Array.Empty<byte>());
        // Assert.Throws accepts only the exact type, so a complaint about the null input source
        // would fail the test.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new MatchRunner<ToyFrame>(new ToySimulation(1), transport, null, settings));
        Assert.Equal(name, error.ParamName);
    }

    [Fact]
    public void PlayerDataSentFromTheInitializedEventReachesTheFirstTick()
    {
        var transport = new LocalTransport(2, new[] { 1 }, Array.Empty<byte>());
        var runner = new MatchRunner<ToyFrame>(new ToySimulation(2), transport, new ScriptedInput());
        runner.Subscribe<SimulationEvent>(e =>
        {
            // Tick 0 is raised by the first Update, while the match is starting. Data sent from
            // inside that handler must not be lost and has to arrive with tick 1.
            if (e is ToyMilestone { Tick: 0 })
            {
                runner.SendPlayerData(1, new byte[] { 3 });
            }
        });
        RunFor(runner, 0, 0.1);

        Assert.Equal(new[] { -1, 3 }, runner.VerifiedFrame!.Data);
        Assert.Equal(1, runner.VerifiedFrame.DataTick);
    }

    [Fact]
    public void AMatchWithoutLocalPlayersRunsOnTheCallersClock()
    {
        var simulation = new ToySimulation(3);
        var transport = new LocalTransport(3, Array.Empty<int>(), Array.Empty<byte>(), new ScriptedInput());
        // With no local players there is nothing to poll, so the input source may be null; the
        // bots supply the input of all three players.
        var runner = new MatchRunner<ToyFrame>(simulation, transport, null);
        RunFor(runner, 0, 1.0);

        Assert.InRange(runner.VerifiedFrame!.Number, 58, 60);
        Assert.Equal(Enumerable.Range(1, runner.VerifiedFrame.Number).Sum(t => ScriptedInput.VelocityOf(2, t)), runner.VerifiedFrame.Positions[2]);
    }
}
