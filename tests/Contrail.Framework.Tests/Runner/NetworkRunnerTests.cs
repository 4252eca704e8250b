/*
 * Plays matches between MatchRunner clients over a SimulatedNetwork with delay, loss, duplicates
 * and reordering, and checks that the clients still agree. Match adds two clients, hooks up their
 * checksum events and starts the match; RunFor then moves the shared clock, so a test can
 * subscribe, suspend a link or freeze a client between runs. Agreement is tested by comparing
 * checksums of ticks that both clients verified, and through the DesyncTicks the network reports.
 * Two tests do without Match: one confirms ticks by hand through a ManualTransport, the other runs
 * three clients.
 */
using Contrail.Framework;

namespace Contrail.Framework.Tests;

public class NetworkRunnerTests
{
    /// <summary>
    /// The latency counts one way: a round trip takes at least twice as long, 0.2 s or about 12
    /// ticks, which forces the clients to predict.
    /// </summary>
    private static readonly NetworkConditions mBadNetwork = new()
    {
        LatencySeconds = 0.1,
        JitterSeconds = 0.03,
        LossRate = 0.05,
        DuplicationRate = 0.02,
        ReorderRate = 0.05,
    };

    /// <summary>Two clients (players 0 and 1) and their runners, checksumming every verified tick.</summary>
    private sealed class Match
    {
        /// <summary>
        /// Client c owns player c. With more than two players, the rest have no client and are
        /// flagged as not present. The simulations factory gets the client index, so a test can
        /// give one client different rules.
        /// </summary>
        public Match(NetworkConditions conditions, int seed = 7, int players = 2, RunnerSettings? settings = null,
            Func<int, ToySimulation>? simulations = null)
        {
            Network = new SimulatedNetwork(seed, conditions);
            // Checksumming every tick lets the tests compare all verified ticks and name the exact
            // tick of a desync.
            settings ??= new RunnerSettings { ChecksumInterval = 1, InputDelay = 2 };
            for (var c = 0; c < 2; c++)
            {
                var simulation = simulations?.Invoke(c) ?? new ToySimulation(players);
                var link = Network.AddClient(new[] { c });
                var runner = new MatchRunner<ToyFrame>(simulation, link, new ScriptedInput(5 + c), settings);
                var checksums = new Dictionary<int, ulong>();
                // Dictionary.Add throws on a key it already has, so a tick reported twice by one
                // runner fails the test.
                runner.ChecksumComputed += (tick, checksum) => checksums.Add(tick, checksum);
                Links.Add(link);
                Runners.Add(runner);
                Simulations.Add(simulation);
                Checksums.Add(checksums);
            }
            // Comes after both clients are added and their handlers attached, so no checksum is
            // missed.
            Network.StartMatch(0, players, new byte[] { 9 });
        }

        public SimulatedNetwork Network { get; }
        public List<SimulatedClientTransport> Links { get; } = new();
        public List<MatchRunner<ToyFrame>> Runners { get; } = new();
        public List<ToySimulation> Simulations { get; } = new();
        public List<Dictionary<int, ulong>> Checksums { get; } = new();
        /// <summary>
        /// Kept between calls to RunFor, so each run continues where the last one stopped.
        /// </summary>
        public double Now { get; private set; }

        /// <summary>Clients whose machine stands still: neither the runner nor the link does anything.</summary>
        public HashSet<int> Frozen { get; } = new();

        /// <summary>
        /// Advances the network to Now before the runners. Only the runner of a frozen client is
        /// skipped here; its link must be stopped separately through Suspended. The callback runs
        /// on each step, also when neither runner was updated.
        /// </summary>
        public void RunFor(double seconds, Action? eachStep = null)
        {
            // Clients render at different rates, as real machines do.
            var end = Now + seconds;
            var step = 1.0 / 240;
            for (; Now < end; Now += step)
            {
                Network.Update(Now);
                // In steps of 1/240 s, client 0 updates on every second one, about 120 times a
                // second, and client 1 on every third, about 80 times.
                var frameIndex = (int)(Now / step);
                if (frameIndex % 2 == 0 && !Frozen.Contains(0))
                {
                    Runners[0].Update(Now);
                }
                if (frameIndex % 3 == 0 && !Frozen.Contains(1))
                {
                    Runners[1].Update(Now);
                }
                eachStep?.Invoke();
            }
        }
    }

    [Fact]
    public void TwoClientsOverALossyJitteryNetworkAgreeOnEveryVerifiedChecksum()
    {
        var match = new Match(mBadNetwork);
        match.RunFor(8);

        var a = match.Checksums[0];
        var b = match.Checksums[1];
        var common = a.Keys.Intersect(b.Keys).ToList();
        // 8 s allow about 480 ticks; the threshold keeps the comparison below from passing on few
        // or no shared ticks.
        Assert.True(common.Count > 300, $"only {common.Count} ticks verified by both");
        Assert.All(common, tick => Assert.Equal(a[tick], b[tick]));
        // The verified ticks must run from 1 without a gap.
        Assert.Equal(Enumerable.Range(1, a.Count), a.Keys.Order());
        Assert.Empty(match.Network.DesyncTicks);
        Assert.All(match.Runners, r => Assert.True(r.Rollbacks > 0, "remote input changes must have been mispredicted"));
        // 0 means that no desync was reported.
        Assert.All(match.Runners, r => Assert.Equal(0, r.FirstDesyncTick));
    }

    [Fact]
    public void EventsOverANetworkAreDeliveredOncePerTickIdAndHashAndSyncedOnesOnlyWhenVerified()
    {
        var match = new Match(mBadNetwork, seed: 11);
        var moved = new[] { new HashSet<(int, int, int, int)>(), new HashSet<(int, int, int, int)>() };
        var synced = new[] { new List<int>(), new List<int>() };
        var duplicates = new int[2];
        var syncedFromPrediction = new int[2];
        for (var c = 0; c < 2; c++)
        {
            // The handler runs long after this loop, when c is already 2, so it needs a variable
            // of its own to index the arrays.
            var client = c;
            var runner = match.Runners[c];
            runner.Subscribe<SimulationEvent>(e =>
            {
                switch (e)
                {
                    // Add runs as part of the guard, so a first delivery is recorded and matches
                    // no case. The hash is in the key because a rollback may replace a
                    // mispredicted event by a different one with the same tick and id, which is
                    // not a duplicate.
                    case ToyMoved m when !moved[client].Add((m.Tick, m.Id, m.GetHashCode(), 0)):
                        duplicates[client]++;
                        break;
                    case ToyMilestone s:
                        synced[client].Add(s.Tick);
                        // A milestone must wait until its tick is verified, since a predicted one
                        // could still be rolled back.
                        if (runner.VerifiedFrame!.Number < s.Tick)
                        {
                            syncedFromPrediction[client]++;
                        }
                        break;
                }
            });
        }
        match.RunFor(6);

        for (var c = 0; c < 2; c++)
        {
            var verified = match.Runners[c].VerifiedFrame!.Number;
            Assert.Equal(0, duplicates[c]);
            Assert.Equal(0, syncedFromPrediction[c]);
            // Milestones start at 0 here, as the handlers were added before the first Update. With
            // 350 verified ticks, 350 / 30 + 1 = 12 are expected, from 0 to 330.
            Assert.Equal(Enumerable.Range(0, verified / 30 + 1).Select(k => k * 30), synced[c]);
            Assert.True(match.Runners[c].Rollbacks > 0);
        }
    }

    [Fact]
    public void TimeSyncKeepsThePredictedTickAheadOfTheRelayByHalfTheRoundTripPlusMargin()
    {
        var match = new Match(new NetworkConditions { LatencySeconds = 0.1, JitterSeconds = 0.02 });
        var scales = new List<double>();
        var newestSimulated = 0;
        var skipped = 0;
        match.Runners[0].TickSimulated += f =>
        {
            // Counts a gap only when a tick lies more than one past the newest so far. Ticks
            // simulated again after a rollback have lower numbers and change nothing.
            skipped += f.Number > newestSimulated + 1 ? 1 : 0;
            newestSimulated = f.Number > newestSimulated ? f.Number : newestSimulated;
        };
        match.RunFor(3);
        var replaced = 0;
        // Added only after 3 s, so inputs that came too late while the clocks were settling are
        // not counted.
        match.Runners[0].TickVerified += inputs =>
        {
            replaced += (inputs.GetFlags(0) | inputs.GetFlags(1)).HasFlag(InputFlags.ReplacedByServer) ? 1 : 0;
        };
        match.RunFor(3, () => scales.Add(match.Runners[0].TimeScale));

        var runner = match.Runners[0];
        // Twice the latency of 0.1 s, plus up to twice the jitter of 0.02 s.
        Assert.InRange(runner.RoundTripSeconds, 0.2, 0.24);
        Assert.InRange(runner.JitterSeconds, 0.0, 0.03);
        Assert.InRange(runner.CurrentLeadTicks, runner.TargetLeadTicks - 1.5, runner.TargetLeadTicks + 1.5);
        // Half a round trip of 0.2 to 0.24 s is 6 to 7.2 ticks; the rest of the range leaves room
        // for the margin.
        Assert.InRange(runner.ClockTick - match.Network.ConfirmedTick, 6, 12);
        Assert.All(scales, s => Assert.InRange(s, 0.95, 1.05));
        // Catching up and warping never jump over a tick: every tick is simulated on some Frame.
        Assert.Equal(0, skipped);
        // Once in sync, every input reaches the relay in time.
        Assert.Equal(0, replaced);
    }

    [Fact]
    public void RelayFlagsALateClientsInputAsReplacedAndAMissingPlayerAsNotPresent()
    {
        var match = new Match(new NetworkConditions { LatencySeconds = 0.03 }, players: 3);
        var flagsSeen = new HashSet<InputFlags>();
        // Collects whole combinations of flags, so the assertions below look for exact values and
        // not for single bits.
        match.Runners[0].TickVerified += inputs => flagsSeen.Add(inputs.GetFlags(1));
        match.RunFor(1);
        Assert.Equal((int)InputFlags.PlayerNotPresent, match.Runners[0].VerifiedFrame!.Flags[2]);

        // The runner goes on, but its inputs no longer reach the relay, which must fill in for
        // player 1.
        match.Links[1].Suspended = true;
        match.RunFor(0.5);
        match.Links[1].Suspended = false;
        match.RunFor(1);

        Assert.Contains(InputFlags.Repeatable | InputFlags.ReplacedByServer, flagsSeen);
        Assert.Contains(InputFlags.Repeatable, flagsSeen);
        // A suspended client still counts as present and has its input replaced; only after a
        // disconnect is its player flagged as not present.
        match.Network.Disconnect(match.Links[1]);
        match.RunFor(0.5);
        Assert.Equal((int)InputFlags.PlayerNotPresent, match.Runners[0].VerifiedFrame!.Flags[1]);
    }

    [Fact]
    public void ClientsWhoseRulesDivergeAreToldTheTickOfTheDesync()
    {
        // Client 1 departs from the common rules at tick 90, and -1 turns this off for client 0.
        // The exact tick can be found only because every tick is checksummed: with an interval of
        // 7, the checks would fall on 84 and 91.
        var match = new Match(new NetworkConditions { LatencySeconds = 0.05 },
            simulations: c => new ToySimulation(2) { GlitchTick = c == 1 ? 90 : -1 });
        match.RunFor(3);

        Assert.Contains(90, match.Network.DesyncTicks);
        Assert.All(match.Runners, r => Assert.Equal(90, r.FirstDesyncTick));
    }

    [Fact]
    public void PlayerDataRidesOnAConfirmedTickToEveryClient()
    {
        var match = new Match(mBadNetwork);
        match.RunFor(0.5);
        match.Runners[0].SendPlayerData(0, new byte[] { 5 });
        match.Runners[1].SendPlayerData(1, new byte[] { 6 });
        match.RunFor(1.5);

        Assert.All(match.Runners, r => Assert.Equal(new[] { 5, 6 }, r.VerifiedFrame!.Data));
        // The predicted Frame must hold the data too, so it has to survive the simulation of ticks
        // that are not confirmed yet.
        Assert.All(match.Runners, r => Assert.Equal(new[] { 5, 6 }, r.PredictedFrame!.Data));
    }

    [Fact]
    public void AClientFrozenForSecondsCatchesUpWithoutSkippingTicksAndStillAgrees()
    {
        var match = new Match(mBadNetwork, seed: 3);
        match.RunFor(2);
        var frozen = match.Runners[1];
        var newestSimulated = frozen.VerifiedFrame!.Number;
        var skipped = 0;
        frozen.TickSimulated += f =>
        {
            skipped += f.Number > newestSimulated + 1 ? 1 : 0;
            newestSimulated = f.Number > newestSimulated ? f.Number : newestSimulated;
        };
        // Stops both link and runner, as on a machine that stands still. In 4 s the match moves on
        // by about 240 ticks, which the client must then work off while new ones keep coming.
        match.Links[1].Suspended = true;
        match.Frozen.Add(1);
        match.RunFor(4);
        match.Frozen.Clear();
        match.Links[1].Suspended = false;
        match.RunFor(4);

        Assert.Equal(0, skipped);
        Assert.InRange(match.Network.ConfirmedTick - frozen.VerifiedFrame.Number, 0, 20);
        var a = match.Checksums[0];
        var b = match.Checksums[1];
        Assert.All(a.Keys.Intersect(b.Keys), tick => Assert.Equal(a[tick], b[tick]));
        // 10 s in all make about 600 ticks, so the client must also have verified those from its
        // frozen time.
        Assert.True(b.Count > 550);
        Assert.Equal(0, frozen.DroppedConfirmedTicks);
    }

    [Fact]
    public void ConfirmedTicksOfAnotherMatchSizeAndRepeatedStartsAreIgnored()
    {
        var transport = new ManualTransport(new MatchStartInfo(2, new[] { 0 }, Array.Empty<byte>()));
        var runner = new MatchRunner<ToyFrame>(new ToySimulation(2), transport, new ScriptedInput());
        runner.Update(0);
        // Carries inputs for three players in a match of two, so tick 1 must not be verified.
        transport.Confirm(1, (1, InputFlags.Repeatable), (1, InputFlags.Repeatable), (1, InputFlags.Repeatable));
        ((IMatchTransportListener)runner).OnMatchStart(new MatchStartInfo(3, new[] { 1 }, new byte[] { 1 }));
        // The repeated start would change the player count to 3 and the local player to 1 if it
        // were accepted.
        runner.Update(0.1);

        Assert.Equal(0, runner.VerifiedFrame!.Number);
        Assert.Equal(2, runner.PlayerCount);
        Assert.Equal(new[] { 0 }, runner.LocalPlayers);
    }

    [Theory]
    [InlineData(6, 0)]
    [InlineData(9, 1)]
    [InlineData(13, 3)]
    public void ThreeClientsWithAnAbsentPlayerAgreeUnderHeavyLossWhateverTheInputDelay(int seed, int inputDelay)
    {
        var network = new SimulatedNetwork(seed, new NetworkConditions
        {
            LatencySeconds = 0.08, JitterSeconds = 0.05, LossRate = 0.1, DuplicationRate = 0.05, ReorderRate = 0.1,
        });
        var runners = new List<MatchRunner<ToyFrame>>();
        var checksums = new List<Dictionary<int, ulong>>();
        for (var c = 0; c < 3; c++)
        {
            // There are four players but three clients, so player 3 stays absent throughout.
            var runner = new MatchRunner<ToyFrame>(new ToySimulation(4), network.AddClient(new[] { c }), new ScriptedInput(3 + c),
                new RunnerSettings { ChecksumInterval = 1, InputDelay = inputDelay });
            var sums = new Dictionary<int, ulong>();
            runner.ChecksumComputed += (tick, checksum) => sums.Add(tick, checksum);
            runners.Add(runner);
            checksums.Add(sums);
        }
        network.StartMatch(0, 4, Array.Empty<byte>());
        for (var now = 0.0; now < 5; now += 1.0 / 200)
        {
            network.Update(now);
            for (var c = 0; c < 3; c++)
            {
                // Updates the clients at different rates: about 200, 100 and 67 times a second.
                if ((int)(now * 200) % (c + 1) == 0)
                {
                    runners[c].Update(now);
                }
            }
        }

        // A client may trail the relay by up to 20 ticks but can never have verified a tick the
        // relay has not confirmed.
        Assert.All(runners, r => Assert.InRange(r.VerifiedFrame!.Number, network.ConfirmedTick - 20, network.ConfirmedTick));
        for (var c = 1; c < 3; c++)
        {
            Assert.All(checksums[0].Keys.Intersect(checksums[c].Keys), tick => Assert.Equal(checksums[0][tick], checksums[c][tick]));
        }
        Assert.Empty(network.DesyncTicks);
    }
}
