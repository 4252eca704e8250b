/*
 * Plays whole matches against a room server in the same process and checks that every participant
 * computes the same game. Each test builds its own OnlineMatchHarness, which must first connect
 * the clients and put them in a room. After that the clients advance only while PumpUntil steps
 * them on the test thread, so each wait also drives the game. Agreement is judged by comparing the
 * checksums the clients stored by tick, and by the server's desync counter. The class is unsafe
 * because it reads planes and global state through pointers into a Frame.
 */
using System.Net.Sockets;
using Contrail.Framework;
using Contrail.Game;
using Contrail.Protocol;
using Contrail.Simulation;
using LiteNetLib;
using LiteNetLib.Utils;
using Xunit.Abstractions;

namespace Contrail.EndToEnd.Tests;

/// <summary>Whole online matches: the real game on the match runner, the relay transport and a real room server.</summary>
public sealed unsafe class OnlineMatchTests
{
    /// <summary>
    /// The proxy applies these values in each direction, so a packet takes 80 to 120 ms one way,
    /// and about one in twenty takes the default ReorderDelayMs of 30 ms more.
    /// </summary>
    private static readonly ImpairmentSettings mImpaired = new()
    {
        DelayMs = 100,
        JitterMs = 20,
        LossRate = 0.05,
        ReorderRate = 0.05,
        DuplicateRate = 0.05,
    };

    private readonly ITestOutputHelper mOutput;

    public OnlineMatchTests(ITestOutputHelper output)
    {
        mOutput = output;
    }

    [Fact]
    public void ThreeClientsBehindImpairedLinksFinishAMatchWithIdenticalChecksumsAndTheSameWinner()
    {
        using var h = new OnlineMatchHarness(matchSeconds: 12);
        var late = new int[3];
        var verified = new int[3];
        h.StartMatch(3, mImpaired);
        for (var i = 0; i < 3; i++)
        {
            // The handler needs its own copy: a captured i would be shared by all three handlers
            // and stand at 3 once the loop ends, outside both arrays.
            var index = i;
            var runner = h.Clients[i].Runner;
            runner.TickVerified += inputs =>
            {
                // After the first second time sync has settled; from then on the own input should be on time.
                if (inputs.Tick > 60)
                {
                    verified[index]++;
                    // The flag on the client's own input in a verified tick means the relay did
                    // not use what the client sent, which this test counts as late.
                    if ((inputs.GetFlags(runner.LocalPlayers[0]) & InputFlags.ReplacedByServer) != 0)
                    {
                        late[index]++;
                    }
                }
            };
        }

        // Winner is set only from verified inputs, so a predicted ending that is later rolled back
        // cannot end this wait.
        h.PumpUntil(() => h.Clients.All(c => c.Winner is not null), TimeSpan.FromSeconds(45));

        var reference = h.Clients[0];
        Assert.All(h.Clients, c => Assert.Equal(reference.Winner, c.Winner));
        Assert.All(h.Clients, c => Assert.Equal(reference.EndTick, c.EndTick));
        // The test expects a checksum every 60 ticks. The integer division keeps full intervals
        // only: an EndTick of 750 gives 12, hence ticks 60 to 720.
        var checkedTicks = Enumerable.Range(1, reference.EndTick / 60).Select(n => n * 60).ToArray();
        foreach (var client in h.Clients)
        {
            // Clients may run past the end by different amounts, so later ticks are cut off.
            // Comparing the whole sorted list also catches a skipped or additional checked tick.
            Assert.Equal(checkedTicks, client.Checksums.Keys.Where(t => t <= reference.EndTick).Order());
            Assert.All(checkedTicks, t => Assert.Equal(reference.Checksums[t], client.Checksums[t]));
            Assert.Empty(client.Desyncs);
            // The link's round trip is at least the proxy's delay both ways.
            Assert.True(client.Runner.RoundTripSeconds > 0.15, $"round trip {client.Runner.RoundTripSeconds:0.000} s");
        }
        Assert.Equal(0, h.Server.Metrics.DesyncsDetected);
        // Shows that the links really lost packets, since a match over clean links would prove
        // little here.
        Assert.All(h.Proxies, p => Assert.True(p.Dropped > 0));
        for (var i = 0; i < 3; i++)
        {
            // The limit is a strict fifth in whole numbers: with 700 verified ticks at most 139
            // may be late. With no verified ticks 0 < 0 fails, so an empty count cannot pass.
            Assert.True(late[i] < verified[i] / 5, $"client {i}: {late[i]} of {verified[i]} own inputs reached the relay late");
            var c = h.Clients[i];
            mOutput.WriteLine($"client {i}: rtt {c.Runner.RoundTripSeconds * 1000:0} ms, jitter {c.Runner.JitterSeconds * 1000:0} ms, " +
                $"lead {c.Runner.TargetLeadTicks:0.0} ticks, rollbacks {c.Runner.Rollbacks}, re-simulated {c.Runner.ResimulatedTicks} ticks " +
                $"over {c.EndTick} ticks, late inputs {late[i]}/{verified[i]}, input packets {c.Transport.InputPacketsSent}, held back {c.Transport.InputsHeldBack}");
        }
        var frame = reference.Runner.VerifiedFrame!;
        Assert.Equal(GameState.Ended, frame.Global->GameController.State);
        Assert.Equal(reference.Winner, frame.Global->GameController.Winner);
        // Every human sent its player data through the relay: planes 0 to 2 are flown by people, the rest by bots.
        Assert.Equal([Controller.Human, Controller.Human, Controller.Human, Controller.AI, Controller.AI, Controller.AI], Controllers(frame));
    }

    [Fact]
    public void APlayerWhoDisconnectsMidMatchHasHisPlaneFlownByTheAIOnEveryOtherClient()
    {
        // A long match leaves room for the disconnect, the hand-over and the checksums after it
        // before the game ends.
        using var h = new OnlineMatchHarness(matchSeconds: 60);
        h.StartMatch(3, null);
        h.PumpUntil(() => h.Clients.All(c => c.Runner.VerifiedFrame!.Global->GameController.State == GameState.Running), TimeSpan.FromSeconds(20));
        Assert.All(h.Clients, c => Assert.Equal(Controller.Human, Controllers(c.Runner.VerifiedFrame!)[2]));

        var leaving = h.Clients[2];
        // Without this, Update would keep calling Recovery.Step, which takes a dropped seat back,
        // and the plane might never pass to the AI.
        leaving.Stopped = true;
        leaving.Room.Disconnect();
        var stayed = h.Clients.Take(2).ToArray();
        // Reads the verified Frame, so the hand-over must be part of the confirmed game and not
        // just a prediction.
        h.PumpUntil(() => stayed.All(c => Controllers(c.Runner.VerifiedFrame!)[2] == Controller.AI), TimeSpan.FromSeconds(10));

        foreach (var client in stayed)
        {
            Assert.Equal(InputFlags.PlayerNotPresent, client.Runner.GetInputFlags(2));
            Assert.Equal([Controller.Human, Controller.Human, Controller.AI], Controllers(client.Runner.VerifiedFrame!).Take(3));
        }
        // The two who stayed go on in step after the hand-over.
        var mark = stayed.Max(c => c.Runner.VerifiedFrame!.Number) + 120;
        // The mark lies 120 ticks beyond the further client, so the checksums waited for cover
        // play well after the hand-over.
        h.PumpUntil(() => stayed.All(c => c.Checksums.Keys.Any(t => t >= mark)), TimeSpan.FromSeconds(10));
        // One client may have verified further than the other, so only ticks both have checked can
        // be compared.
        var shared = stayed[0].Checksums.Keys.Intersect(stayed[1].Checksums.Keys).ToArray();
        Assert.Contains(shared, t => t >= mark);
        Assert.All(shared, t => Assert.Equal(stayed[0].Checksums[t], stayed[1].Checksums[t]));
        Assert.All(stayed, c => Assert.Empty(c.Desyncs));
    }

    // Regression: the first checksum reported for a tick was taken as right, so one client could have a desync
    // announced to the whole room for every checked tick.
    [Fact]
    public void AClientForcedToDivergeIsNamedByTheRelayAndTheOthersAreToldNothing()
    {
        using var h = new OnlineMatchHarness(matchSeconds: 60);
        h.StartMatch(3, null);
        // The third client's verified Frame gets a kill it never made, once the planes are out: its next checked
        // tick differs.
        var tampered = 0;
        // Tamper runs on the verified Frame before its checksum is taken, so the change already
        // shows in the checksum if that same tick is a checked one.
        h.Clients[2].Tamper = frame =>
        {
            var planes = frame.GetAllPlanes();
            // The zero test limits the change to a single time, and Next both moves to the first
            // plane and tells whether there is one.
            if (tampered == 0 && frame.Number >= 250 && planes.Next())
            {
                planes.Current->Fields.Kills += 1;
                tampered = frame.Number;
            }
        };

        // The other two must get 120 ticks past the change, which gives a wrongly addressed desync
        // report time to reach them.
        h.PumpUntil(() => h.Clients[2].Desyncs.Count > 0 && h.Clients.Take(2).All(c => c.Checksums.Keys.Any(t => t >= tampered + 120)),
            TimeSpan.FromSeconds(30));

        // Rounds up to the next checked tick: 250 gives 309 / 60 = 5, hence 300, and a change at
        // 300 itself stays at 300.
        var first = (tampered + 59) / 60 * 60;
        // Exactly one entry is expected, so a report for an earlier tick or a repeat for a later
        // one fails.
        Assert.Equal([first], h.Clients[2].Desyncs);
        var named = h.Clients[2].Room.LastDesync!;
        Assert.Equal(h.Clients[2].Room.LocalActorNumber, named.ActorNumber);
        Assert.Equal(h.Clients[2].Checksums[first], named.ReportedChecksum);
        // The referee's checksum is the one the clients that did not diverge computed.
        Assert.Equal(h.Clients[0].Checksums[first], named.ReferenceChecksum);
        Assert.All(h.Clients.Take(2), c => Assert.Empty(c.Desyncs));
        Assert.All(h.Clients.Take(2), c => Assert.Null(c.Room.LastDesync));
        Assert.Equal(1, h.Server.Metrics.DesyncsDetected);
    }

    [Theory]
    [InlineData("unreadable")]
    [InlineData("unknown simulation configuration")]
    public void AMatchWhoseRuntimeConfigurationTheRulesCannotUseIsRefusedByTheServerWithoutACrash(string what)
    {
        // The first case cannot be read as a configuration at all; the second is well formed but
        // names a simulation configuration the content lacks.
        var config = what == "unreadable"
            ? [1, 2]
            : RuntimeConfig.ToByteArray(new RuntimeConfig { Map = GameContent.MAP_ARENA01, SimulationConfig = "no such configuration" });
        using var h = new OnlineMatchHarness(matchSeconds: 60);
        Assert.NotNull(RuntimeConfigCheck.Problem(config, h.Content));
        h.Meet(2, null);
        string? refusal = null;
        // Keeps only refusals of StartMatch; a failure of any other operation leaves the value as
        // it was.
        h.Clients[0].Room.OperationFailed += (operation, _, text) => refusal = operation == MessageType.StartMatch ? text : refusal;
        // True does not mean the server accepted the match: its answer comes later through
        // OperationFailed.
        Assert.True(h.Clients[0].Transport.StartMatch(config), what);

        h.PumpUntil(() => refusal is not null, TimeSpan.FromSeconds(10));

        Assert.StartsWith("the runtime configuration is not usable", refusal);
        Assert.All(h.Clients, c => Assert.False(c.Runner.IsStarted));
        Assert.All(h.Clients, c => Assert.Null(c.Room.Match));
        // The refusal has to come before a referee is started for the match.
        Assert.Equal(0, h.Server.RefereeMetrics.RefereesStarted);
    }

    [Fact]
    public void TheServerKeepsRelayingAMatchWhileAFuzzerThrowsRandomAndTruncatedPacketsAtIt()
    {
        using var h = new OnlineMatchHarness(matchSeconds: 60);
        h.StartMatch(2, null);
        // The fixed seed repeats the sequence of draws, while timing decides how many of them a
        // run uses.
        var random = new Random(4321);
        // Properly encoded messages serve as raw material, so that damaged copies get further into
        // decoding than pure noise would.
        var templates = new WireMessage[]
        {
            new InputMessage { AckTick = 5, PlayerIndex = 0, FirstTick = 10, Flags = [1, 1], Inputs = [new byte[8], new byte[8]] },
            new InputMessage { AckTick = 5, PlayerIndex = 1, FirstTick = 1_000_000, Flags = [1], Inputs = [new byte[8]] },
            new PlayerDataMessage { PlayerIndex = 0, Data = new byte[12] },
            new ChecksumMessage { Tick = 60, Checksum = 12345 },
            new StartMatchMessage { RuntimeConfig = new byte[64] },
            new JoinRandomRoomMessage(),
        }.Select(MessageCodec.Encode).ToArray();

        // Sends bare datagrams outside any LiteNetLib connection, while the peer below delivers
        // its bytes over an established one.
        using var raw = new UdpClient("127.0.0.1", h.Server.Port);
        var listener = new EventBasedNetListener();
        var attacker = new NetManager(listener) { IPv6Enabled = false };
        Assert.True(attacker.Start());
        try
        {
            var key = new NetDataWriter();
            key.Put(ProtocolConstants.GAME_VERSION);
            var peer = attacker.Connect("127.0.0.1", h.Server.Port, key);
            h.PumpUntil(() => peer.ConnectionState == ConnectionState.Connected, TimeSpan.FromSeconds(10));

            var start = h.Clients.Min(c => c.Runner.VerifiedFrame!.Number);
            var sent = 0;
            // The condition itself does the sending: PumpUntil evaluates it before each step of
            // the clients, so four rounds go out between steps of the match.
            h.PumpUntil(() =>
            {
                for (var i = 0; i < 4; i++, sent++)
                {
                    var junk = new byte[random.Next(0, 200)];
                    random.NextBytes(junk);
                    raw.Send(junk, junk.Length);
                    var template = templates[random.Next(templates.Length)];
                    // Rounds rotate through a cut-off template, always shorter than the whole and
                    // possibly empty, a template with one flipped bit, and the junk already sent
                    // raw.
                    var bytes = (sent % 3) switch
                    {
                        0 => template[..random.Next(template.Length)],
                        1 => Mutate(template, random),
                        _ => junk,
                    };
                    if (bytes.Length > 0 && peer.ConnectionState == ConnectionState.Connected)
                    {
                        // Alternating by two against the rotation by three sends each kind of
                        // payload both ways within six rounds: cut-off ones go unreliable in round
                        // 0 and reliable in round 3.
                        peer.Send(bytes, sent % 2 == 0 ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered);
                    }
                }
                attacker.PollEvents();
                return h.Clients.All(c => c.Checksums.Keys.Count(t => t > start) >= 6);
            }, TimeSpan.FromSeconds(20));

            Assert.True(sent > 1000, $"only {sent} packets thrown");
            // At least one message must have been counted as malformed, rejected or rate limited,
            // which shows that the flood reached the server's message handling.
            Assert.True(h.Server.Metrics.MalformedMessages + h.Server.Metrics.RejectedMessages + h.Server.Metrics.RateLimitedMessages > 0);
            var shared = h.Clients[0].Checksums.Keys.Intersect(h.Clients[1].Checksums.Keys).Where(t => t > start).ToArray();
            Assert.True(shared.Length >= 6);
            Assert.All(shared, t => Assert.Equal(h.Clients[0].Checksums[t], h.Clients[1].Checksums[t]));
            Assert.All(h.Clients, c => Assert.Empty(c.Desyncs));
            // The players' own inputs still got through: neither plane was handed to the AI.
            Assert.All(h.Clients, c => Assert.Equal([Controller.Human, Controller.Human], Controllers(c.Runner.VerifiedFrame!).Take(2)));
        }
        finally
        {
            // Runs after a failed assertion too, so the network manager does not outlive the test.
            attacker.Stop();
        }
    }

    /// <summary>
    /// Flips one random bit in a copy, leaving the shared template intact for later rounds: 0x05
    /// with bit 3 flipped becomes 0x0D. The template must not be empty, or the index is out of
    /// range.
    /// </summary>
    private static byte[] Mutate(byte[] template, Random random)
    {
        var bytes = (byte[])template.Clone();
        bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
        return bytes;
    }

    /// <summary>The pilot kind of each plane, by player index.</summary>
    private static Controller[] Controllers(Frame frame)
    {
        var planes = frame.GetAllPlanes();
        var result = new List<(int Player, Controller Controller)>();
        while (planes.Next())
        {
            result.Add((planes.Current->Player, planes.Current->Controller));
        }
        // Sorting by player lets callers index the result by player number without relying on the
        // order in which the Frame lists its planes.
        return result.OrderBy(p => p.Player).Select(p => p.Controller).ToArray();
    }
}
