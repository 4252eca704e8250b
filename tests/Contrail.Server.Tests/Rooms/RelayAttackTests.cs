using Contrail.Protocol;
using LiteNetLib;

namespace Contrail.Server.Tests;

/// <summary>Faults an attack on the match relay found; each test fails on the code before its fix.</summary>
public sealed class RelayAttackTests
{
    private static readonly byte[] mLargestInput = Enumerable.Range(1, ProtocolConstants.MAX_INPUT_BYTES).Select(i => (byte)i).ToArray();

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
        // The current tick always goes out whole: no record of the protocol is larger than an unreliable packet at
        // the smallest size the network library uses, after the ticks message's header.
        Assert.True(ProtocolConstants.MAX_TICK_RECORD_BYTES + TicksMessage.HEADER_BYTES <= NetConstants.InitialMtu - NetConstants.HeaderSize);
    }

    [Fact]
    public void TheFirstReportNoLongerDecidesATicksChecksum()
    {
        // Regression: the first checksum reported for a tick was its reference, so a client reporting first named
        // the honest ones as the divergent side. The checksum most players agree on decides now.
        var log = new CapturedLog();
        using var f = new RoomServerFixture(new RoomServerOptions { MatchStartDelayMs = 50 }, log.CreateLogger("Contrail.Server.RoomServer"));
        var peers = f.StartMatch(3);
        RawPeer.PumpUntil(() => peers.All(p => p.LastTick >= 40), peers);

        peers[0].Send(new ChecksumMessage { Tick = 30, Checksum = 0xBAD });
        // The answer to a message sent after it on the same ordered channel shows the report has been taken.
        peers[0].Send(new SetPlayerPropertiesMessage { NickName = "first" });
        peers[0].WaitFor<PlayerPropertiesChangedMessage>(m => m.NickName == "first");
        peers[1].Send(new ChecksumMessage { Tick = 30, Checksum = 0x600D });
        peers[2].Send(new ChecksumMessage { Tick = 30, Checksum = 0x600D });

        Assert.Equal(30, peers[1].WaitFor<DesyncMessage>().Tick);
        var line = Assert.Single(log.Lines, l => l.Contains("desync at tick 30", StringComparison.Ordinal));
        Assert.Contains($"actors {peers[0].ActorNumber} differ", line);
    }

    [Fact]
    public void OneClientCannotMakeADesyncByReportingATickTwice()
    {
        // Regression: a second, different report of the same tick from the same client was compared with its
        // first, so one client alone could make the relay announce a desync that no two clients had.
        using var f = new RoomServerFixture();
        var peers = f.StartMatch(3);
        RawPeer.PumpUntil(() => peers.All(p => p.LastTick >= 40), peers);

        peers[0].Send(new ChecksumMessage { Tick = 30, Checksum = 1 });
        peers[0].Send(new ChecksumMessage { Tick = 30, Checksum = 2 });
        peers[1].Send(new ChecksumMessage { Tick = 30, Checksum = 1 });
        peers[2].Send(new ChecksumMessage { Tick = 30, Checksum = 1 });
        // A real disagreement afterwards shows whether anything was announced before it.
        peers[0].Send(new ChecksumMessage { Tick = 31, Checksum = 1 });
        peers[1].Send(new ChecksumMessage { Tick = 31, Checksum = 1 });
        peers[2].Send(new ChecksumMessage { Tick = 31, Checksum = 9 });

        Assert.Equal(31, peers[1].WaitFor<DesyncMessage>().Tick);
        Assert.Equal([31], peers[1].Received.OfType<DesyncMessage>().Select(m => m.Tick));
        Assert.Equal(1, f.Server.Metrics.DesyncsDetected);
        Assert.True(f.Server.Metrics.RejectedMessages >= 1);
    }
}
