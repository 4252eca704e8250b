using Contrail.Protocol;
using LiteNetLib;

namespace Contrail.Server.Tests;

/// <summary>Faults an attack on the match relay found; each test fails on the code before its fix.</summary>
public sealed class RelayAttackTests
{
    private static readonly byte[] mLargestInput = CompactInput.Unpack(0xFF);

    private static InputMessage Inputs(int index, int firstTick, int count, int ackTick) => new()
    {
        AckTick = ackTick,
        PlayerIndex = index,
        FirstTick = firstTick,
        Flags = Enumerable.Repeat((byte)1, count).ToArray(),
        Inputs = Enumerable.Repeat(mLargestInput, count).ToArray(),
    };

    /// <summary>The largest player data, different for each player so a test can tell them apart.</summary>
    private static byte[] LargestPlayerData(int index) =>
        Enumerable.Range(0, ProtocolConstants.MAX_PLAYER_DATA_BYTES).Select(i => (byte)(index * 50 + i)).ToArray();

    [Fact]
    public void TickPacketsFitWhateverTheInputsDataAndAcksAndEveryPeerGetsEveryTick()
    {
        // Regression: the newest redundant ticks were always added, so three players with their largest inputs and
        // player data, acknowledging late, made a packet past the unreliable limit; the send threw for the first
        // peer every tick and the peers after it got nothing.
        using var f = new RoomServerFixture(new RoomServerOptions { MatchStartDelayMs = 200 });
        var peers = f.StartMatch(3, playerCount: ProtocolConstants.MAX_ROOM_PLAYERS);
        foreach (var p in peers)
        {
            p.AcknowledgesTicks = false;
        }
        const int TICKS = 150;
        var nextInputTick = 1;
        var dataSentAt = new int[peers.Length];
        RawPeer.PumpUntil(() =>
        {
            var latest = peers.Max(p => p.LastTick);
            for (var i = 0; i < peers.Length; i++)
            {
                // Never acknowledging anything, so every packet also carries the oldest gap.
                if (dataSentAt[i] < latest + 1)
                {
                    peers[i].Send(new PlayerDataMessage { PlayerIndex = i, Data = LargestPlayerData(i) });
                    dataSentAt[i] = latest + 1;
                }
            }
            if (nextInputTick <= latest + 16)
            {
                for (var i = 0; i < peers.Length; i++)
                {
                    peers[i].Send(Inputs(i, nextInputTick, 16, ackTick: 0), DeliveryMethod.Unreliable);
                }
                nextInputTick += 16;
            }
            return peers.All(p => p.LastTick >= TICKS);
        }, peers);

        Assert.Equal(0, f.Server.Metrics.SendFailures);
        foreach (var peer in peers)
        {
            Assert.Equal(Enumerable.Range(1, peer.Ticks.Count), peer.Ticks.Select(t => t.Tick));
            Assert.Contains(peer.Ticks, t => t.Players.Take(3).All(p => p.PlayerData.Length == ProtocolConstants.MAX_PLAYER_DATA_BYTES));
        }
    }

    [Fact]
    public void TheLargestTickRecordFitsTheSmallestPacket()
    {
        // The current tick always goes out whole: no tick of the protocol, every player changing its flags and input
        // and carrying the largest player data, with the largest acknowledgements, is larger than an unreliable packet
        // at the smallest size the network library uses.
        var writer = new WireWriter();
        new TickRecord
        {
            Tick = int.MaxValue,
            Players = Enumerable.Range(0, ProtocolConstants.MAX_ROOM_PLAYERS)
                .Select(i => new PlayerTickData { Flags = 5, Input = mLargestInput, PlayerData = LargestPlayerData(i) }).ToArray(),
        }.Write(writer);
        var packet = new TicksPacketWriter();
        packet.Begin(int.MaxValue, Enumerable.Repeat(0, ProtocolConstants.MAX_ROOM_PLAYERS).ToArray());
        Assert.True(packet.TryAppend(writer.WrittenSpan, NetConstants.InitialMtu - NetConstants.HeaderSize));
    }

    [Fact]
    public void ALiarReportingFirstAndRepeatedlyIsNamedAloneAndNoHonestClientIsTold()
    {
        // Checksum poisoning. Regression: the first checksum reported for a tick was its reference, so a client that
        // always reported first, and again and again, had a desync announced to everyone at every checked tick and
        // named the honest ones as the divergent side. The referee's checksum decides now.
        var log = new CapturedLog();
        using var f = new RoomServerFixture(new RoomServerOptions { MatchStartDelayMs = 50 }, log.CreateLogger("Contrail.Server.RoomServer"));
        var peers = f.StartMatch(3);
        var (liar, honest) = (peers[0], peers[1..]);
        int[] checkedTicks = [60, 120, 180, 240];
        RawPeer.PumpUntil(() => peers.All(p => p.LastTick >= checkedTicks[^1] + 10), peers);
        var reference = LocalReferee.Of(honest[0].Ticks, 3, checkedTicks);
        var rejectedBefore = f.Server.Metrics.RejectedMessages;

        foreach (var tick in checkedTicks)
        {
            for (var lie = 1UL; lie <= 3; lie++)
            {
                liar.Send(new ChecksumMessage { Tick = tick, Checksum = reference[tick] ^ lie });
            }
            // The liar also tries the honest value after its lies, which must not undo them either.
            liar.Send(new ChecksumMessage { Tick = tick, Checksum = reference[tick] });
            RawPeer.WaitUntilHandled(liar);
            foreach (var p in honest)
            {
                p.Send(new ChecksumMessage { Tick = tick, Checksum = reference[tick] });
            }
        }
        RawPeer.PumpUntil(() => f.Server.RefereeMetrics.TicksSimulated >= checkedTicks[^1], peers);
        RawPeer.WaitUntilHandled(peers);

        var told = Assert.Single(liar.Received.OfType<DesyncMessage>());
        Assert.Equal((60, liar.ActorNumber, reference[60] ^ 1, reference[60]), (told.Tick, told.ActorNumber, told.ReportedChecksum, told.ReferenceChecksum));
        Assert.All(honest, p => Assert.Empty(p.Received.OfType<DesyncMessage>()));
        var line = Assert.Single(log.Lines, l => l.Contains("diverged from the referee", StringComparison.Ordinal));
        Assert.Contains($"actor {liar.ActorNumber} ", line);
        Assert.Equal(1, f.Server.Metrics.DesyncsDetected);
        Assert.True(f.Server.Metrics.RejectedMessages - rejectedBefore >= 3 * checkedTicks.Length, "the liar's repeats were taken");
    }

    [Fact]
    public void OneClientCannotMakeADesyncByReportingATickTwice()
    {
        // Regression: a second, different report of the same tick from the same client was compared with its
        // first, so one client alone could make the relay announce a desync that no two clients had.
        using var f = new RoomServerFixture();
        var peers = f.StartMatch(3);
        RawPeer.PumpUntil(() => peers.All(p => p.LastTick >= 130), peers);
        var reference = LocalReferee.Of(peers[1].Ticks, 3, 60, 120);
        var rejectedBefore = f.Server.Metrics.RejectedMessages;

        peers[0].Send(new ChecksumMessage { Tick = 60, Checksum = reference[60] });
        peers[0].Send(new ChecksumMessage { Tick = 60, Checksum = 2 });
        peers[1].Send(new ChecksumMessage { Tick = 60, Checksum = reference[60] });
        peers[2].Send(new ChecksumMessage { Tick = 60, Checksum = reference[60] });
        // A real divergence afterwards shows whether anything was announced before it.
        peers[2].Send(new ChecksumMessage { Tick = 120, Checksum = 9 });

        Assert.Equal(120, peers[2].WaitFor<DesyncMessage>().Tick);
        RawPeer.WaitUntilHandled(peers);
        Assert.Empty(peers[0].Received.OfType<DesyncMessage>());
        Assert.Empty(peers[1].Received.OfType<DesyncMessage>());
        Assert.Equal(1, f.Server.Metrics.DesyncsDetected);
        Assert.True(f.Server.Metrics.RejectedMessages > rejectedBefore);
    }
}
