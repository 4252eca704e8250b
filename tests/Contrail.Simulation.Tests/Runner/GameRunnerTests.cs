/*
 * Runs complete matches to show that the simulation gives the same result however its ticks are
 * executed. The sync tests re-simulate ticks and compare the outcomes, and one of them plants a
 * fault to prove that the comparison notices it. The network test drives two clients by a
 * simulated clock and compares checksums and delivered events. The replay and snapshot tests
 * rebuild a match from recorded bytes and compare it with the run it came from. Seeds fix both
 * game and input, so each run can be repeated.
 */
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

/// <summary>The real game on the match runner: sync test, two clients over a bad network, record and replay.</summary>
public unsafe class GameRunnerTests
{
    private const int PLAYERS = 6;

    private static readonly NetworkConditions mBadNetwork = new()
    {
        LatencySeconds = 0.1,
        JitterSeconds = 0.03,
        LossRate = 0.05,
    };

    /// <summary>Players 2 and 5 are bots (not present); the others press buttons in a fixed pattern.</summary>
    private static ScriptedInputSource MixedInput(int seed) => new(seed, p => p % 3 == 2);

    /// <summary>
    /// The serialised form is what a match start hands to the clients, so the network, replay and
    /// snapshot tests all begin from these bytes.
    /// </summary>
    private static byte[] Config(int seed) => RuntimeConfig.ToByteArray(new RuntimeConfig { Seed = seed, Map = GameSimulation.DEFAULT_MAP });

    private static SeatedBotSimulation Seated(int seed, int players = PLAYERS) =>
        new(GameSimulation.FromRuntimeConfigBytes(Config(seed), players, new SimulationLog(new MemoryLogSink())), players);

    [Fact]
    public void LongMatchUnderSyncTestNeverMismatches()
    {
        var test = new SyncTestRunner<Frame>(Seated(3), PLAYERS, MixedInput(3), rollbackTicks: 3);
        // Returns the first mismatch, or null when all 2500 ticks, about 42 seconds of play,
        // agreed on re-simulation.
        var mismatch = test.Run(2500);

        Assert.Null(mismatch);
        var f = test.Frame;
        Assert.Equal(2500, f.Number);
        Assert.Equal(GameState.Running, f.Global->GameController.State);
        var deaths = 0;
        for (var planes = f.GetAllPlanes(); planes.Next();)
        {
            deaths += planes.Current->Deaths;
        }
        Assert.True(deaths > 0, "the match must have seen combat for the test to mean anything");
    }

    // The human pilots' own paths (the human flight model with its stall, mines, radio) used to be covered by the
    // button pattern above only; scripted pilots fly them purposefully through a whole match.
    [Fact]
    public void AWholeMatchOfScriptedHumanPilotsAndBotsUnderSyncTestNeverMismatches()
    {
        const int SEED = 2;
        // Input and runner need each other: the pilots look at the runner's frame, and the runner
        // takes the input in its constructor. The lambda captures the variable, not its value, so
        // it yields null until the runner is assigned and the current frame from then on.
        SyncTestRunner<Frame>? test = null;
        var input = new ScriptedPilotInput(SEED, 3, ScriptedPilotSkill.Practised, () => test?.Frame);
        test = new SyncTestRunner<Frame>(Seated(SEED), PLAYERS, input, rollbackTicks: 2);
        var stalls = 0;
        var mines = 0;
        var radio = 0;
        var wasStalling = new bool[3];
        // The limit of 20000 ticks turns a match that never ends into a failed state check below
        // instead of an endless loop.
        while (test.Frame.Global->GameController.State != GameState.Ended && test.Frame.Number < 20000)
        {
            // Stepping singly, rather than with Run, lets the events and stall flags of each tick
            // be read before the next one.
            Assert.True(test.Step(), $"mismatch: {test.Mismatch}");
            for (var e = test.Frame.EventsHead; e != null; e = e.Next)
            {
                mines += e is EventOnMineDropped ? 1 : 0;
                // Only slots 0 to 2 count, so radio messages from bots cannot satisfy the check.
                radio += e is EventOnRadioMessage { Source.Index: < 3 } ? 1 : 0;
            }
            for (var planes = test.Frame.GetAllPlanes(); planes.Next();)
            {
                var slot = planes.Current->EntityIndex;
                if (slot < 3)
                {
                    // Counts the change from flying to stalling, so a stall that lasts 40 ticks
                    // adds one, not 40.
                    stalls += planes.Current->IsStalling && !wasStalling[slot] ? 1 : 0;
                    wasStalling[slot] = planes.Current->IsStalling;
                }
            }
        }

        Assert.Equal(GameState.Ended, test.Frame.Global->GameController.State);
        Assert.True(stalls > 0 && mines > 0 && radio > 0, $"stalls {stalls}, mines {mines}, radio {radio}: every human path must be flown");
    }

    /// <summary>The sync test must name the field a nondeterministic rule touched, not just the tick.</summary>
    [Fact]
    public void SyncTestNamesTheFieldANondeterministicRuleChanged()
    {
        // The leak starts after tick 300, so a run of 600 ticks is long enough to reach it.
        var test = new SyncTestRunner<Frame>(new LeakyRules(Seated(1)), PLAYERS, MixedInput(1), rollbackTicks: 3);
        var mismatch = test.Run(600);

        Assert.NotNull(mismatch);
        Assert.Equal("Plane1.Fields.Kills", mismatch.FirstDifference);
    }

    [Fact]
    public void TwoClientsOverALossyNetworkAgreeAndDeliverEventsAsRequired()
    {
        var network = new SimulatedNetwork(17, mBadNetwork);
        var runners = new List<MatchRunner<Frame>>();
        var checksums = new List<Dictionary<int, ulong>>();
        var plain = new List<HashSet<(int Tick, int Id, int Hash)>>();
        var synced = new List<List<(int Tick, int Id)>>();
        var duplicates = new int[2];
        var syncedFromPrediction = new int[2];
        for (var c = 0; c < 2; c++)
        {
            // A for loop has one variable shared by all closures; without this copy both handlers
            // would index with 2 once the loop is over.
            var client = c;
            // An input delay of 2 ticks is about 33 ms and the latency is 100 ms, so remote input
            // arrives late and has to be predicted. A checksum interval of 1 makes every verified
            // tick comparable.
            var runner = GameRunner.Create(network.AddClient([c]), new ScriptedInputSource(5),
                new RunnerSettings { ChecksumInterval = 1, InputDelay = 2 });
            var sums = new Dictionary<int, ulong>();
            // Add throws on a repeated key, so this also requires each tick's checksum to be
            // reported only once.
            runner.ChecksumComputed += (tick, checksum) => sums.Add(tick, checksum);
            plain.Add([]);
            synced.Add([]);
            runner.Subscribe<SimulationEvent>(e =>
            {
                var tick = runner.CurrentInputs?.Tick ?? 0;
                // Synced events may come only from verified ticks. Other events may come from
                // predicted ones, but the same event must not be delivered again when its tick is
                // re-simulated; tick, id and hash identify it.
                if (e.Synced)
                {
                    synced[client].Add((tick, e.Id));
                    if (runner.CurrentInputs is { IsVerified: false })
                    {
                        syncedFromPrediction[client]++;
                    }
                }
                else if (!plain[client].Add((tick, e.Id, e.GetHashCode())))
                {
                    duplicates[client]++;
                }
            });
            runners.Add(runner);
            checksums.Add(sums);
        }
        network.StartMatch(0, 2, Config(9));

        // The network moves in steps of 1/240 s, client 0 updates on every second step and client
        // 1 on every third, about 120 and 80 times a second. The uneven rates keep the two from
        // running in lockstep.
        const double STEP = 1.0 / 240;
        for (var now = 0.0; now < 14; now += STEP)
        {
            network.Update(now);
            var frame = (int)(now / STEP);
            if (frame % 2 == 0)
            {
                runners[0].Update(now);
            }
            if (frame % 3 == 0)
            {
                runners[1].Update(now);
            }
        }

        // One client may have verified further than the other, so only ticks known to both are
        // compared.
        var common = checksums[0].Keys.Intersect(checksums[1].Keys).Order().ToList();
        Assert.True(common.Count > 500, $"only {common.Count} ticks verified by both clients");
        Assert.All(common, tick => Assert.Equal(checksums[0][tick], checksums[1][tick]));
        Assert.Empty(network.DesyncTicks);
        // Without rollbacks the equal checksums would say nothing about recovery from wrong
        // predictions.
        Assert.All(runners, r => Assert.True(r.Rollbacks > 0, "remote input must have been mispredicted"));
        Assert.Equal([0, 0], duplicates);
        Assert.Equal([0, 0], syncedFromPrediction);
        Assert.All(plain, set => Assert.NotEmpty(set));
        var lastCommon = common[^1];
        // Events after the last common tick are cut off, because the client that is ahead may
        // already have delivered more. The comparison that follows covers order as well as
        // content.
        var syncedA = synced[0].Where(e => e.Tick <= lastCommon).ToList();
        Assert.Equal(syncedA, synced[1].Where(e => e.Tick <= lastCommon));
        Assert.Equal(syncedA.Distinct(), syncedA);
        Assert.Single(syncedA, e => e.Id == EventOnGameStarted.ID);
        Assert.All(runners, r => Assert.Equal(GameState.Running, r.VerifiedFrame!.Global->GameController.State));
    }

    [Fact]
    public void RecordedMatchReplaysToTheSameChecksumsAndState()
    {
        var players = Enumerable.Range(0, PLAYERS).ToArray();
        using var file = new MemoryStream();
        using var fromMidMatch = new MemoryStream();
        Frame verified;
        // The recorders are disposed at the end of this block, and leaveOpen keeps both streams
        // usable for the replays below.
        using (var recorder = new ReplayRecorder(file, leaveOpen: true))
        using (var lateRecorder = new ReplayRecorder(fromMidMatch, leaveOpen: true))
        {
            using var runner = GameRunner.Create(new LocalTransport(PLAYERS, players, Config(4)), MixedInput(4),
                new RunnerSettings { ChecksumInterval = 1 });
            recorder.Attach(runner);
            // The update at time 0 only starts the clock, so 1501 updates up to 25 s give 1500
            // ticks.
            for (var tick = 0; tick <= 1500; tick++)
            {
                runner.Update(tick / 60.0);
                if (tick == 900)
                {
                    // Attached in mid-match, this recorder has to begin from a snapshot; 600 ticks
                    // remain, hence the demand for at least 590 checksums below.
                    lateRecorder.Attach(runner);
                }
            }
            recorder.Complete();
            lateRecorder.Complete();
            verified = runner.VerifiedFrame!;
            Assert.Equal(1500, verified.Number);
        }

        fromMidMatch.Position = 0;
        var late = new ReplayPlayer<Frame>(GameRunner.CreateSimulation).Verify(fromMidMatch);
        Assert.True(late.Succeeded, late.Error);
        Assert.True(late.ChecksumsVerified >= 590, $"{late.ChecksumsVerified} checksums after the snapshot");

        // Verify reads from the current position, so the stream is rewound before each replay.
        file.Position = 0;
        var player = new ReplayPlayer<Frame>(GameRunner.CreateSimulation);
        var result = player.Verify(file);
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(1500, result.TicksPlayed);
        Assert.Equal(1500, result.ChecksumsVerified);
        Assert.Null(player.Frame!.FirstDifference(verified));

        file.Position = 0;
        // Builds the game with seed 5 although the match was recorded with 4. The replay has to
        // report a mismatch, which shows that the checksums are really compared.
        var otherSeed = new ReplayPlayer<Frame>(start => new GameSimulation(new RuntimeConfig { Seed = 5, Map = GameSimulation.DEFAULT_MAP }, start.PlayerCount));
        Assert.NotNull(otherSeed.Verify(file).FirstMismatchTick);
    }

    [Fact]
    public void MatchStartedFromASnapshotContinuesAtItsTickInStep()
    {
        var players = Enumerable.Range(0, PLAYERS).ToArray();
        using var first = GameRunner.Create(new LocalTransport(PLAYERS, players, Config(6)), MixedInput(6));
        for (var tick = 0; tick <= 600; tick++)
        {
            first.Update(tick / 60.0);
        }
        Assert.Equal(600, first.VerifiedFrame!.Number);
        var snapshot = first.VerifiedFrame.Serialize();

        // The joining runner gets a new input source with the same seed. The test can pass only if
        // that source gives the same input for ticks after 600 as the one that has run since the
        // start.
        using var joined = GameRunner.Create(new LocalTransport(PLAYERS, players, Config(6), snapshot: snapshot), MixedInput(6));
        // The first update takes up the snapshot, so VerifiedFrame is read only after it.
        joined.Update(0);
        Assert.True(joined.StartedFromSnapshot);
        Assert.Equal(600, joined.VerifiedFrame!.Number);
        for (var tick = 1; tick <= 600; tick++)
        {
            // The two clocks are 10 seconds apart: the joined runner counts time from its own
            // start, although its frame begins at tick 600.
            first.Update((600 + tick) / 60.0);
            joined.Update(tick / 60.0);
        }

        Assert.Equal(1200, joined.VerifiedFrame.Number);
        Assert.Equal(first.VerifiedFrame.Number, joined.VerifiedFrame.Number);
        Assert.Null(joined.VerifiedFrame.FirstDifference(first.VerifiedFrame));
        Assert.Equal(first.VerifiedFrame.CalculateChecksum(true), joined.VerifiedFrame.CalculateChecksum(true));
    }

    /// <summary>Rules that keep state outside the Frame: a counter written into plane 1's kills.</summary>
    private sealed class LeakyRules(ISimulation<Frame> rules) : ISimulation<Frame>
    {
        /// <summary>
        /// Lives outside the Frame, so a rollback does not restore it.
        /// </summary>
        private int mCounter;

        public Frame CreateFrame() => rules.CreateFrame();

        public void Initialize(Frame frame) => rules.Initialize(frame);

        public void Simulate(Frame frame, TickInputs inputs)
        {
            // The real rules run first, so the write below is the last change of the tick and
            // nothing overwrites it.
            rules.Simulate(frame, inputs);
            for (var planes = frame.GetAllPlanes(); planes.Next();)
            {
                if (planes.Current->EntityIndex == 1 && inputs.Tick > 300)
                {
                    // A tick simulated for the second time gets a higher number than the first
                    // time, for instance 0 at first and 3 later, so Kills differs between the two
                    // passes.
                    planes.Current->Kills = mCounter++;
                }
            }
        }
    }
}
