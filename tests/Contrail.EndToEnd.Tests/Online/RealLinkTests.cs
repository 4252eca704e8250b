using System.Diagnostics;
using Contrail.Framework;
using Contrail.Game;
using Contrail.Server;
using Contrail.Simulation;
using Xunit.Abstractions;

namespace Contrail.EndToEnd.Tests;

/// <summary>
/// Online play over links as players have them: the bytes each client sends and receives at round trips up to 300 ms
/// with loss, clients cut off for a while that take their seats back, one cut off for longer than the server keeps a
/// seat, and one forced to diverge that the referee's snapshot repairs.
/// </summary>
public sealed class RealLinkTests
{
    /// <summary>The goal per client at 60 ticks a second, IP and UDP headers included (1 KB = 1,000 bytes).</summary>
    private const double UP_GOAL = 3500;

    private const double DOWN_GOAL = 6000;

    private readonly ITestOutputHelper mOutput;

    public RealLinkTests(ITestOutputHelper output)
    {
        mOutput = output;
    }

    private static ImpairmentSettings Link(int roundTripMs) => new()
    {
        DelayMs = roundTripMs / 2.0,
        JitterMs = roundTripMs / 20.0,
        LossRate = 0.05,
    };

    [Fact]
    public void EveryClientStaysWithinTheBandwidthGoalAtRoundTripsUpTo300MsWithFivePercentLoss()
    {
        // Regression: every input went out with the eight before it in the eight-byte form (8.6 to 9.3 KB/s up), and
        // every tick packet repeated every tick not yet acknowledged, those in flight too (10 KB/s down at 63 ms,
        // 44 KB/s at 346 ms).
        int[] roundTrips = [0, 50, 150, 300];
        using var h = new OnlineMatchHarness(matchSeconds: 20);
        var matches = roundTrips.Select(rtt => h.StartMatch([Link(rtt), Link(rtt), Link(rtt)])).ToArray();
        var proxies = h.Proxies;
        // From the moment every match runs (the first started seconds before the last) to each client's end.
        var started = proxies.Select(p => (Up: p.Up.Bytes, Down: p.Down.Bytes)).ToArray();
        var startedAt = Enumerable.Repeat(Stopwatch.GetTimestamp(), proxies.Count).ToArray();
        var ended = new (long Up, long Down)[proxies.Count];
        var endedAt = new long[proxies.Count];
        h.PumpUntil(() =>
        {
            for (var i = 0; i < h.Clients.Count; i++)
            {
                if (endedAt[i] == 0 && h.Clients[i].Winner is not null)
                {
                    ended[i] = (proxies[i].Up.Bytes, proxies[i].Down.Bytes);
                    endedAt[i] = Stopwatch.GetTimestamp();
                }
            }
            return endedAt.All(t => t != 0);
        }, TimeSpan.FromSeconds(90));

        for (var m = 0; m < matches.Length; m++)
        {
            var reference = matches[m][0];
            foreach (var client in matches[m])
            {
                var i = IndexOf(h, client);
                var seconds = (endedAt[i] - startedAt[i]) / (double)Stopwatch.Frequency;
                var up = (ended[i].Up - started[i].Up) / seconds;
                var down = (ended[i].Down - started[i].Down) / seconds;
                mOutput.WriteLine($"round trip {roundTrips[m],3} ms, 5 % loss: client {i}: up {up:0} B/s, down {down:0} B/s over {seconds:0.0} s " +
                    $"({client.EndTick} ticks), rtt {client.Runner.RoundTripSeconds * 1000:0} ms, rollbacks {client.Runner.Rollbacks}, " +
                    $"input packets {client.Transport.InputPacketsSent}");
                Assert.True(up <= UP_GOAL, $"round trip {roundTrips[m]} ms: client {i} sent {up:0} B/s");
                Assert.True(down <= DOWN_GOAL, $"round trip {roundTrips[m]} ms: client {i} received {down:0} B/s");
                Assert.Equal(reference.Winner, client.Winner);
                Assert.Equal(reference.EndTick, client.EndTick);
                var shared = reference.Checksums.Keys.Intersect(client.Checksums.Keys).ToArray();
                Assert.True(shared.Length >= reference.EndTick / 60 - 1);
                Assert.All(shared, t => Assert.Equal(reference.Checksums[t], client.Checksums[t]));
                Assert.Empty(client.Desyncs);
            }
        }
        Assert.Equal(0, h.Server.Metrics.DesyncsDetected);
    }

    [Fact]
    public void ClientsCutOffForSevenAndTwentySecondsTakeTheirSeatsBackAndFinishWithTheSameChecksumsAndWinner()
    {
        var open = new ImpairmentSettings();
        using var h = new OnlineMatchHarness(matchSeconds: 36);
        h.StartMatch([open, open, open]);
        h.PumpUntil(() => h.Clients.All(c => c.Runner.VerifiedFrame!.Number > 240 && IsRunning(c)), TimeSpan.FromSeconds(20));
        var cuts = new[] { (Client: 1, Seconds: 7), (Client: 2, Seconds: 20) };
        var cutAt = h.Clients[0].Runner.VerifiedFrame!.Number;
        foreach (var (client, seconds) in cuts)
        {
            h.Proxies[client].CutOff(TimeSpan.FromSeconds(seconds));
        }
        var awayOnTheOthers = false;
        h.PumpUntil(() =>
        {
            // While they are away, the AI flies their planes on the client that stayed.
            awayOnTheOthers |= Controllers(h.Clients[0].Runner.VerifiedFrame!)[1] == Controller.AI
                && Controllers(h.Clients[0].Runner.VerifiedFrame!)[2] == Controller.AI;
            return h.Clients.All(c => c.Winner is not null);
        }, TimeSpan.FromSeconds(75));

        var stayed = h.Clients[0];
        Assert.True(awayOnTheOthers, "the planes of the clients cut off were not handed to the AI");
        foreach (var (index, seconds) in cuts)
        {
            var client = h.Clients[index];
            var rejoin = Assert.Single(client.Restores);
            Assert.False(rejoin.Resync);
            Assert.True(rejoin.Tick > cutAt + (seconds - 1) * 60, $"client {index} rejoined at tick {rejoin.Tick}, cut at {cutAt}");
            Assert.Null(client.Recovery.LostReason);
            Assert.Equal(stayed.Winner, client.Winner);
            Assert.Equal(stayed.EndTick, client.EndTick);
            var after = client.Checksums.Keys.Where(t => t > rejoin.Tick && t <= stayed.EndTick).ToArray();
            Assert.True(after.Length >= 3, $"client {index} checked only {after.Length} ticks after its rejoin");
            Assert.All(client.Checksums.Keys.Where(stayed.Checksums.ContainsKey), t => Assert.Equal(stayed.Checksums[t], client.Checksums[t]));
            Assert.Empty(client.Desyncs);
            mOutput.WriteLine($"client {index}: cut off {seconds} s at tick {cutAt}, rejoined at tick {rejoin.Tick} after " +
                $"{client.Recovery.Attempts} attempt(s), {after.Length} checks after it");
        }
        // Back with their players: no plane stays with the AI.
        Assert.All(h.Clients, c => Assert.Equal([Controller.Human, Controller.Human, Controller.Human], Controllers(c.Runner.VerifiedFrame!).Take(3)));
        Assert.Equal(0, h.Server.Metrics.DesyncsDetected);
    }

    [Fact]
    public async Task AClientCutOffPastTheGraceLosesTheMatchCleanlyAndTheOthersFinishWithTheAIFlyingItsPlane()
    {
        const int GRACE = 6;
        var open = new ImpairmentSettings();
        using var h = new OnlineMatchHarness(matchSeconds: 24, new RoomServerOptions { RejoinGraceSeconds = GRACE });
        h.Server.Results.DrawBase = () => 30;
        h.StartMatch([open, open, open], trophies: 100);
        h.PumpUntil(() => h.Clients.All(IsRunning), TimeSpan.FromSeconds(20));
        var cut = h.Clients[2];
        h.Proxies[2].CutOff(TimeSpan.FromSeconds(GRACE + 5));

        h.PumpUntil(() => cut.Recovery.LostReason is not null, TimeSpan.FromSeconds(GRACE + 10));
        Assert.Equal(SeatRecovery.LOST_CONNECTION, cut.Recovery.LostReason);
        cut.Stopped = true;
        var stayed = h.Clients.Take(2).ToArray();
        h.PumpUntil(() => stayed.All(c => c.Winner is not null), TimeSpan.FromSeconds(40));

        Assert.Equal(stayed[0].Winner, stayed[1].Winner);
        Assert.All(stayed[0].Checksums.Keys.Intersect(stayed[1].Checksums.Keys), t => Assert.Equal(stayed[0].Checksums[t], stayed[1].Checksums[t]));
        Assert.All(stayed, c => Assert.Equal(Controller.AI, Controllers(c.Runner.VerifiedFrame!)[2]));
        // The seat was given up once its grace was over: the server judged the player as having left.
        await h.Server.Results.DrainAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(100 - 30, h.Servers.TrophiesOf(h.PlayerIds[2]));
    }

    [Fact]
    public unsafe void AClientForcedToDivergeRestoresTheRefereesSnapshotNamesTheFieldAndFinishesInStep()
    {
        using var h = new OnlineMatchHarness(matchSeconds: 16);
        h.StartMatch(3, null);
        // The third client's verified Frame gets a kill it never made, once the planes are out.
        var tampered = 0;
        var kills = 0;
        h.Clients[2].Tamper = frame =>
        {
            var planes = frame.GetAllPlanes();
            if (tampered == 0 && frame.Number >= 250 && planes.Next())
            {
                kills = planes.Current->Fields.Kills;
                planes.Current->Fields.Kills += 1;
                tampered = frame.Number;
            }
        };

        h.PumpUntil(() => h.Clients.All(c => c.Winner is not null), TimeSpan.FromSeconds(40));

        var diverged = h.Clients[2];
        var first = (tampered + 59) / 60 * 60;
        Assert.Equal([first], diverged.Desyncs);
        var restore = Assert.Single(diverged.Restores);
        Assert.True(restore.Resync && restore.Compared);
        Assert.Equal(new FieldDifference("Plane0.Fields.Kills", (kills + 1).ToString(), kills.ToString()), restore.Difference);
        mOutput.WriteLine(MatchLauncher.Describe(restore));
        // Two checksum intervals after the one that found it, the client agrees with the others again, to the end.
        var reference = h.Clients[0];
        var again = reference.Checksums.Keys.Where(t => t >= first + 2 * RefereeConstants.CHECKSUM_INTERVAL).ToArray();
        Assert.NotEmpty(again);
        Assert.All(again, t => Assert.Equal(reference.Checksums[t], diverged.Checksums[t]));
        Assert.All(h.Clients, c => Assert.Equal(reference.Winner, c.Winner));
        Assert.All(h.Clients, c => Assert.Equal(reference.EndTick, c.EndTick));
        Assert.All(h.Clients.Take(2), c => Assert.Empty(c.Restores));
        Assert.All(h.Clients.Take(2), c => Assert.Empty(c.Desyncs));
        Assert.Equal(1, h.Server.Metrics.DesyncsDetected);
    }

    private static int IndexOf(OnlineMatchHarness h, OnlineClient client)
    {
        for (var i = 0; i < h.Clients.Count; i++)
        {
            if (ReferenceEquals(h.Clients[i], client))
            {
                return i;
            }
        }
        throw new InvalidOperationException("not a client of the harness");
    }

    private static unsafe bool IsRunning(OnlineClient client) =>
        client.Runner.VerifiedFrame!.Global->GameController.State == GameState.Running;

    /// <summary>The pilot kind of each plane, by player index.</summary>
    private static unsafe Controller[] Controllers(Frame frame)
    {
        var planes = frame.GetAllPlanes();
        var result = new List<(int Player, Controller Controller)>();
        while (planes.Next())
        {
            result.Add((planes.Current->Player, planes.Current->Controller));
        }
        return result.OrderBy(p => p.Player).Select(p => p.Controller).ToArray();
    }
}
