/*
 * Plays matches over real connections and checks what the relay confirms, rejects and reports. A
 * test starts its own RoomServerFixture, so ports, metrics and rooms are not shared between tests,
 * and drives RawPeer clients by hand: nothing arrives at a peer unless it is pumped. The usual
 * path is to wait for a tick, send messages, pump until a later tick, then compare the tick
 * records the peers hold. Checksum tests also replay those records through LocalReferee to get the
 * right values. A wait whose condition is not met within RawPeer.Wait throws, so waits are
 * assertions too.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Contrail.Framework;
using Contrail.Protocol;
using Contrail.Simulation;
using LiteNetLib;

namespace Contrail.Server.Tests;

public sealed class RelayTests
{
    private static readonly byte[] mInputA = [10, 0, 0, 0, 1, 0, 1, 0];
    private static readonly byte[] mOther = CompactInput.Unpack(0x93);

    /// <summary>
    /// Sends one packet that repeats the same input, flagged 1, for consecutive ticks: firstTick 17
    /// and count 16 cover ticks 17 to 32. The index goes out as given, so a test can claim another
    /// player's. Delivery is unreliable, so callers aim at ticks far enough ahead for the packet to
    /// arrive in time.
    /// </summary>
    private static void SendInputs(RawPeer peer, int index, int firstTick, int count, byte[] input) =>
        peer.Send(new InputMessage
        {
            AckTick = peer.LastTick,
            PlayerIndex = index,
            FirstTick = firstTick,
            Flags = Enumerable.Repeat((byte)1, count).ToArray(),
            Inputs = Enumerable.Repeat(input, count).ToArray(),
        }, DeliveryMethod.Unreliable);

    [Fact]
    public void EveryClientGetsThePlayerIndicesInJoinOrderAndTheSameConfiguration()
    {
        using var f = new RoomServerFixture();
        var peers = f.StartMatch(3, playerCount: 4);
        foreach (var p in peers)
        {
            var started = p.WaitFor<MatchStartedMessage>();
            // The match has four slots for three peers, so the last entry is 0, which stands for
            // no actor.
            Assert.Equal([peers[0].ActorNumber, peers[1].ActorNumber, peers[2].ActorNumber, 0], started.ActorByPlayerIndex);
            Assert.Equal(RoomServerFixture.RuntimeConfigBytes, started.RuntimeConfig);
        }
        // A slot nobody owns is flagged not present from the first tick.
        RawPeer.PumpUntil(() => peers[1].LastTick >= 2, peers);
        // Assert.All passes on an empty list; the wait above is what gives it ticks to check.
        Assert.All(peers[1].Ticks, t => Assert.Equal(2, t.Players[3].Flags));
    }

    [Fact]
    public void ArrivedInputIsConfirmedLateInputIsReplacedAndALeftPlayerIsNotPresent()
    {
        // A's inputs must be in before tick 1 is confirmed, also on a loaded machine: a long start delay.
        using var f = new RoomServerFixture(matchStartDelayMs: 1000);
        var peers = f.StartMatch(2);
        var a = peers[0];
        var b = peers[1];
        // A sends its input well ahead for ticks 1..40; B sends nothing and is late on every tick.
        SendInputs(a, 0, 1, 16, mInputA);
        SendInputs(a, 0, 17, 16, mInputA);
        // Eight inputs, not sixteen, so that A's supply ends exactly at tick 40, the last one
        // checked below.
        SendInputs(a, 0, 33, 8, mInputA);
        RawPeer.PumpUntil(() => b.LastTick >= 40, a, b);
        foreach (var t in b.Ticks.Take(40))
        {
            Assert.Equal(1, t.Players[0].Flags);
            Assert.Equal(mInputA, t.Players[0].Input);
            // B has sent no input yet, so there is nothing to repeat and the flag is 4; once there
            // is an earlier input to repeat, it is 5, as checked further down.
            Assert.Equal(4, t.Players[1].Flags);
        }
        // After B answers once, its last input stands in (flag replaced) for the ticks it misses.
        var next = b.LastTick + 30;
        SendInputs(b, 1, next, 1, mOther);
        // Five ticks past the target, so that both next and next + 1 are in the list when Single
        // looks for them.
        RawPeer.PumpUntil(() => a.LastTick >= next + 5, a, b);
        var atNext = a.Ticks.Single(t => t.Tick == next).Players[1];
        Assert.Equal(1, atNext.Flags);
        Assert.Equal(mOther, atNext.Input);
        var after = a.Ticks.Single(t => t.Tick == next + 1).Players[1];
        Assert.Equal(5, after.Flags);
        Assert.Equal(mOther, after.Input);

        b.Send(new LeaveRoomMessage());
        b.WaitFor<LeftRoomMessage>();
        // Only b was pumped while it waited for its LeftRoomMessage, so a may lag here and still
        // receive ticks confirmed before the leave. The 20 further ticks get past those.
        var leftAt = a.LastTick;
        RawPeer.PumpUntil(() => a.LastTick >= leftAt + 20, a, b);
        Assert.Equal(2, a.Ticks[^1].Players[1].Flags);
        // Unlike a late player's, the last input of a player who left is not repeated.
        Assert.Empty(a.Ticks[^1].Players[1].Input);
    }

    [Fact]
    public void APeerCannotSendInputOrPlayerDataForAnotherPlayersIndex()
    {
        using var f = new RoomServerFixture();
        var peers = f.StartMatch(2);
        var before = f.Server.Metrics.RejectedMessages;
        // peers[0] owns index 0 and claims index 1, whose owner sends no input of its own. Had the
        // relay accepted this, slot 1 would show flag 1 or 5 instead of 4.
        SendInputs(peers[0], 1, 1, 16, mInputA);
        peers[0].Send(new PlayerDataMessage { PlayerIndex = 1, Data = [1, 2, 3] });
        RawPeer.PumpUntil(() => peers[1].LastTick >= 20, peers);
        Assert.All(peers[1].Ticks, t => Assert.Equal(4, t.Players[1].Flags));
        Assert.All(peers[1].Ticks, t => Assert.Empty(t.Players[1].PlayerData));
        // At least one rejection for each of the two messages; the counter covers the whole
        // server, hence a lower bound.
        Assert.True(f.Server.Metrics.RejectedMessages >= before + 2);
    }

    [Fact]
    public void PlayerDataRidesOnTheNextConfirmedTickOfItsPlayerOnly()
    {
        using var f = new RoomServerFixture();
        var peers = f.StartMatch(2);
        RawPeer.PumpUntil(() => peers[1].LastTick >= 5, peers);
        byte[] data = [0, 0, 0, 0, 1, 0, 0, 0, 7, 0, 0, 0];
        peers[1].Send(new PlayerDataMessage { PlayerIndex = 1, Data = data });
        // Waiting for tick 30 as well as for the data leaves time for a wrongly repeated copy to
        // show up before the ticks are counted.
        RawPeer.PumpUntil(() => peers[0].Ticks.Any(t => t.Players[1].PlayerData.Length > 0) && peers[0].LastTick >= 30, peers);
        var carrying = peers[0].Ticks.Where(t => t.Players[1].PlayerData.Length > 0).ToList();
        Assert.Single(carrying);
        Assert.Equal(data, carrying[0].Players[1].PlayerData);
        Assert.All(peers[0].Ticks, t => Assert.Empty(t.Players[0].PlayerData));
    }

    [Fact]
    public void ATickTooLargeForItsHistorySlotReachesEveryPeerWhole()
    {
        // Six full inputs and the largest player data make a record bigger than the relay's fixed history slot,
        // which is then stored apart; the ticks around it still come from the slots.
        using var f = new RoomServerFixture();
        var peers = f.StartMatch(6);
        RawPeer.PumpUntil(() => peers.All(p => p.LastTick >= 5), peers);
        var input = CompactInput.Unpack(0xF7);
        // Counted from the peer furthest ahead, so the target tick is still to come for all six.
        var first = peers.Max(p => p.LastTick) + 30;
        for (var i = 0; i < peers.Length; i++)
        {
            // One tick of input is enough: the relay repeats a player's last input on the ticks it
            // misses, so from here on the records carry six full inputs.
            SendInputs(peers[i], i, first, 1, input);
        }
        // The player data must not go out before the inputs are in place, or it could ride on a
        // smaller record.
        RawPeer.PumpUntil(() => peers.All(p => p.LastTick >= first + 5), peers);
        // Descending values (200, 199, 198 and so on) make shifted or swapped bytes visible.
        var data = Enumerable.Range(0, ProtocolConstants.MAX_PLAYER_DATA_BYTES).Select(i => (byte)(200 - i)).ToArray();
        peers[1].Send(new PlayerDataMessage { PlayerIndex = 1, Data = data });
        RawPeer.PumpUntil(() => peers.All(p => p.Ticks.Any(t => t.Players[1].PlayerData.Length > 0) && p.LastTick >= first + 60), peers);
        foreach (var peer in peers)
        {
            var carrying = peer.Ticks.Single(t => t.Players[1].PlayerData.Length > 0);
            Assert.Equal(data, carrying.Players[1].PlayerData);
            // Takes the large tick and its neighbours: if tick 100 carries the data, ticks 99, 100
            // and 101 are compared.
            foreach (var t in peer.Ticks.Where(t => t.Tick >= carrying.Tick - 1 && t.Tick <= carrying.Tick + 1))
            {
                Assert.All(t.Players, p => Assert.Equal(input, p.Input));
            }
        }
    }

    // Regression: the first checksum reported for a tick was taken as right, so one client could have a desync
    // announced to the whole room for every checked tick.
    [Fact]
    public void AChecksumThatDiffersFromTheRefereesIsToldToItsSenderAloneOncePerDivergence()
    {
        using var f = new RoomServerFixture();
        var peers = f.StartMatch(3);
        // Past 240, the last checked tick used below, so the replay has the ticks it needs and the
        // relay has confirmed them.
        RawPeer.PumpUntil(() => peers.All(p => p.LastTick >= 250), peers);
        // The ticks asked for must be multiples of the checksum interval, since LocalReferee
        // stores no others and the lookup would throw.
        var reference = LocalReferee.Of(peers[1].Ticks, 3, 60, 120, 180, 240);

        peers[0].Send(new ChecksumMessage { Tick = 60, Checksum = 0xABCD });
        peers[2].Send(new ChecksumMessage { Tick = 60, Checksum = reference[60] });
        var named = peers[0].WaitFor<DesyncMessage>();
        Assert.Equal((60, peers[0].ActorNumber, 0xABCDUL, reference[60]), (named.Tick, named.ActorNumber, named.ReportedChecksum, named.ReferenceChecksum));
        // The diverged client is also sent the referee's Frame to restore: a verified tick at or after the one told.
        var snapshot = peers[0].WaitFor<SnapshotMessage>(m => m.Part == m.Parts - 1);
        Assert.Equal(SnapshotReason.Resync, snapshot.Reason);
        Assert.True(snapshot.Tick >= 60);
        var parts = peers[0].Received.OfType<SnapshotMessage>().Where(m => m.Tick == snapshot.Tick).ToArray();
        // The parts are joined in arrival order below, so they must be complete and in sequence
        // from 0.
        Assert.Equal(Enumerable.Range(0, snapshot.Parts), parts.Select(p => p.Part));
        var bytes = SnapshotCompression.Decompress(parts.SelectMany(p => p.Data).ToArray(), 1 << 21)!;
        using var restored = new GameSimulation(RuntimeConfig.FromByteArray(RoomServerFixture.RuntimeConfigBytes), 3, GameContent.Shared).CreateFrame();
        restored.Deserialize(bytes);
        // Recomputing the checksum from the restored Frame shows that the state survived
        // compression, splitting and deserializing, not just that the header is consistent.
        Assert.Equal((snapshot.Tick, snapshot.Checksum), (restored.Number, restored.CalculateChecksum(true)));

        // Still diverged at 120: not told again; back in step at 180 and off at 240: told again.
        peers[0].Send(new ChecksumMessage { Tick = 120, Checksum = 0x1234 });
        // This peer was in step at 60, so 120 is its first divergence and is told, while the same
        // tick from peers[0] is not.
        peers[2].Send(new ChecksumMessage { Tick = 120, Checksum = 0x5678 });
        peers[2].WaitFor<DesyncMessage>();
        peers[0].Send(new ChecksumMessage { Tick = 180, Checksum = reference[180] });
        peers[0].Send(new ChecksumMessage { Tick = 240, Checksum = 0x9999 });
        RawPeer.PumpUntil(() => peers[0].Received.OfType<DesyncMessage>().Count() == 2, peers);
        // Flushes whatever the server still had to send, so that a surplus DesyncMessage would be
        // seen by the exact comparisons below.
        RawPeer.WaitUntilHandled(peers);

        Assert.Equal([60, 240], peers[0].Received.OfType<DesyncMessage>().Select(m => m.Tick));
        Assert.Equal([120], peers[2].Received.OfType<DesyncMessage>().Select(m => m.Tick));
        Assert.Empty(peers[1].Received.OfType<DesyncMessage>());
        // Two divergences of peers[0], at 60 and 240, and one of peers[2], at 120; the continued
        // one at 120 is not counted.
        Assert.Equal(3, f.Server.Metrics.DesyncsDetected);
    }

    /// <summary>
    /// Each case breaks one rule only: 61 is confirmed by the time it is sent but is no multiple of
    /// 60, while 60,000 is a multiple but lies about 1,000 seconds ahead.
    /// </summary>
    [Theory]
    [InlineData("not a checked tick", 61)]
    [InlineData("not confirmed yet", 60_000)]
    public void AChecksumOfATickThatCannotHaveBeenCheckedIsRejected(string what, int tick)
    {
        using var f = new RoomServerFixture();
        var peers = f.StartMatch(2);
        RawPeer.PumpUntil(() => peers.All(p => p.LastTick >= 70), peers);
        var before = f.Server.Metrics.RejectedMessages;
        peers[0].Send(new ChecksumMessage { Tick = tick, Checksum = 1 });
        RawPeer.PumpUntil(() => f.Server.Metrics.RejectedMessages > before, peers);
        Assert.True(peers[0].Received.OfType<DesyncMessage>().Count() == 0, what);
    }

    [Fact]
    public void NoTickIsConfirmedBeforeItIsDue()
    {
        using var f = new RoomServerFixture();
        // Taken before the match starts, so setup time only lengthens the measured span and a slow
        // machine cannot fail the lower bound.
        var started = Stopwatch.GetTimestamp();
        var peers = f.StartMatch(1);
        RawPeer.PumpUntil(() => peers[0].LastTick >= 30, peers);
        // Tick n is due (n - 1) / 60 s after the start; seeing tick 30 takes at least 29/60 s.
        Assert.True(Stopwatch.GetElapsedTime(started).TotalSeconds >= 29 / 60.0);
        Assert.Equal(Enumerable.Range(1, peers[0].Ticks.Count), peers[0].Ticks.Select(t => t.Tick));
    }

    [Fact]
    public void MessagesAboveThePeersRateAreDroppedAndCounted()
    {
        using var f = new RoomServerFixture(options: new RoomServerOptions { MaxMessagesPerSecond = 10, MessageBurst = 10 });
        var peer = f.Connect();
        peer.WaitConnected();
        for (var i = 0; i < 100; i++)
        {
            peer.Send(new SetPlayerPropertiesMessage { Properties = new() { ["n"] = PropertyValue.Of(i) } });
        }
        // The wait is the assertion. With a burst of 10 and 10 more per second, roughly 90 of 100
        // quick messages are dropped; asking for more than 50 leaves room for a slow loop.
        RawPeer.PumpUntil(() => f.Server.Metrics.RateLimitedMessages > 50, peer);
    }

    [Fact]
    public void ServerKeepsServingAMatchUnderRandomAndTruncatedPackets()
    {
        using var f = new RoomServerFixture();
        var peers = f.StartMatch(2);
        // A fixed seed gives the same sequence of packets on each run.
        var random = new Random(1234);
        var valid = new WireMessage[]
        {
            new InputMessage { AckTick = 1, PlayerIndex = 0, FirstTick = 1, Flags = [1, 1], Inputs = [mInputA, mInputA] },
            new CreateRoomMessage { Properties = new() { ["names"] = PropertyValue.Of([1, 2, 3]) } },
            new SetPlayerPropertiesMessage { NickName = "x", Properties = new() { ["s"] = PropertyValue.Of("text") } },
            new ChecksumMessage { Tick = 3, Checksum = 5 },
            new StartMatchMessage { RuntimeConfig = new byte[100] },
        }.Select(MessageCodec.Encode).ToArray();

        // Plain datagrams from a socket without a connection exercise the network layer; the extra
        // client below sends its bytes over an established connection, so they get as far as the
        // message decoder.
        using var udp = new UdpClient("127.0.0.1", f.Server.Port);
        var attacker = f.Connect();
        attacker.WaitConnected();
        for (var round = 0; round < 2000; round++)
        {
            var junk = new byte[random.Next(0, 300)];
            random.NextBytes(junk);
            udp.Send(junk, junk.Length);
            var source = valid[random.Next(valid.Length)];
            // The upper bound of Next is exclusive, so at least one byte is cut off and the result
            // can be empty, which is why empty packets are skipped below.
            var truncated = source[..random.Next(source.Length)];
            var mutated = (byte[])source.Clone();
            // Flips a single bit, on a copy because the source message is used again in later
            // rounds.
            mutated[random.Next(mutated.Length)] ^= (byte)(1 << random.Next(8));
            var bytes = (round % 3) switch { 0 => junk, 1 => truncated, _ => mutated };
            if (bytes.Length > 0)
            {
                // Sends directly instead of through SendRaw, which would pump each time. Kind goes
                // by round modulo 3 and delivery by modulo 2, so six rounds cover each pairing.
                attacker.Server!.Send(bytes, round % 2 == 0 ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered);
            }
            // Pumping now and then sends the queued packets and keeps the two players
            // acknowledging ticks during the flood.
            if (round % 50 == 0)
            {
                attacker.Pump();
                peers[0].Pump();
                peers[1].Pump();
            }
        }
        var mark = peers[1].LastTick;
        // Covers mark + 30 to mark + 37, all confirmed once tick mark + 40 is held.
        SendInputs(peers[0], 0, mark + 30, 8, mInputA);
        RawPeer.PumpUntil(() => peers[1].LastTick >= mark + 40, peers.Append(attacker).ToArray());
        Assert.Equal(mInputA, peers[1].Ticks.Single(t => t.Tick == mark + 30).Players[0].Input);
        // Shows that bad packets did reach the decoder; without this the test could pass having
        // tried nothing.
        Assert.True(f.Server.Metrics.MalformedMessages > 0);
        Assert.Equal(Enumerable.Range(1, peers[1].Ticks.Count), peers[1].Ticks.Select(t => t.Tick));
    }
}
