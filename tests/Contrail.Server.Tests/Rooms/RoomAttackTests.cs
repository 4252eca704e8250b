using System.Globalization;
using System.Text.RegularExpressions;
using Contrail.Protocol;
using LiteNetLib;

namespace Contrail.Server.Tests;

/// <summary>Faults an attack on the room service found; each test fails on the code before its fix.</summary>
public sealed class RoomAttackTests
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
    public void FragmentsAreBoundedByTheLargestMessageWhichStillArrivesWhole()
    {
        // Regression: the library's default of 65,535 fragments per message let 22.5 KB of fragment heads grow the heap
        // by about 1 GB. The bound is what the protocol's largest messages need, and those still arrive.
        using var f = new RoomServerFixture();
        var master = f.Connect();
        var other = f.Connect();
        RawPeer.IntoOneRoom(master, other);
        var nickName = new string('n', ProtocolConstants.MAX_STRING_BYTES);
        var properties = Enumerable.Range(0, ProtocolConstants.MAX_PROPERTIES).ToDictionary(
            i => $"{i:D2}".PadRight(ProtocolConstants.MAX_KEY_BYTES, 'k'),
            i => (PropertyValue?)PropertyValue.Of(new string((char)('a' + i % 26), ProtocolConstants.MAX_STRING_BYTES)), StringComparer.Ordinal);
        var largest = new SetPlayerPropertiesMessage { NickName = nickName, Properties = properties };

        other.Send(largest);
        master.Send(new StartMatchMessage { RuntimeConfig = new byte[ProtocolConstants.MAX_RUNTIME_CONFIG_BYTES] });

        Assert.Equal(ProtocolConstants.MAX_CLIENT_MESSAGE_BYTES, MessageCodec.Encode(largest).Length);
        var perFragment = NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize;
        Assert.Equal((ProtocolConstants.MAX_CLIENT_MESSAGE_BYTES + perFragment - 1) / perFragment, f.Server.MaxFragmentsCount);
        var changed = master.WaitFor<PlayerPropertiesChangedMessage>();
        Assert.Equal(nickName, changed.NickName);
        Assert.Equal(properties.Count, changed.Properties.Count);
        Assert.Equal(ProtocolConstants.MAX_RUNTIME_CONFIG_BYTES, other.WaitFor<MatchStartedMessage>().RuntimeConfig.Length);
    }

    [Fact]
    public void AMessageInMoreFragmentsThanTheLargestNeedsIsNeverAssembled()
    {
        // Regression: fragments of any count were held and put together. A client sending in small packets splits an
        // ordinary room creation into more fragments than any message needs at the library's packet size: the
        // server lets it go, and the client's other messages are still answered.
        using var f = new RoomServerFixture();
        var attacker = f.Connect(mtu: 200);
        attacker.WaitConnected();
        var properties = Enumerable.Range(0, 20).ToDictionary(i => $"key{i}", i => (PropertyValue?)PropertyValue.Of(new string('v', 120)),
            StringComparer.Ordinal);
        var create = MessageCodec.Encode(new CreateRoomMessage { Properties = properties });
        // At 200 bytes a packet, it takes twice the fragments the protocol's largest message takes at the library's size.
        var largestNeeds = ProtocolConstants.MAX_CLIENT_MESSAGE_BYTES / (NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize) + 1;
        Assert.True(create.Length / (200 - NetConstants.FragmentedHeaderTotalSize) > 2 * largestNeeds);

        attacker.SendRaw(create, DeliveryMethod.ReliableOrdered);
        for (var i = 0; i < 4; i++)
        {
            var answers = attacker.Received.OfType<OperationFailedMessage>().Count();
            attacker.SendRaw(MessageCodec.Encode(new JoinRandomRoomMessage()), DeliveryMethod.ReliableUnordered);
            RawPeer.PumpUntil(() => attacker.Received.OfType<OperationFailedMessage>().Count() > answers, attacker);
        }

        Assert.Empty(attacker.Received.OfType<JoinedRoomMessage>());
        Assert.All(attacker.Received.OfType<OperationFailedMessage>(), m => Assert.Equal(ErrorCode.NoRoomAvailable, m.Code));
        Assert.Equal(0, f.Server.RoomCount);
    }

    [Fact]
    public void ABurstOfConnectionsCannotPassTheLimit()
    {
        // Regression: the limit was checked against connected peers only, so every request of one poll was
        // accepted: with MaxPeers 4, 30 were admitted.
        using var f = new RoomServerFixture(new RoomServerOptions { MaxPeers = 4, MaxPeersPerAddress = 0 });
        var burst = Enumerable.Range(0, 30).Select(_ => f.Connect()).ToArray();

        RawPeer.PumpUntil(() => burst.All(p => p.ActorNumber != 0 || p.Disconnect is not null), burst);

        var admitted = burst.Where(p => p.ActorNumber != 0).ToList();
        Assert.Equal(4, admitted.Count);
        Assert.All(burst.Except(admitted), p => Assert.Equal("server full", p.DisconnectText));
        admitted[0].Dispose();
        RawPeer.PumpUntil(() => f.Server.PeerCount == 3, admitted[1]);
        var late = f.Connect();
        late.WaitConnected();
    }

    [Fact]
    public void OneAddressMayHoldOnlyItsShareOfConnections()
    {
        // Regression: any one address could take every connection the server had.
        using var f = new RoomServerFixture(new RoomServerOptions { MaxPeersPerAddress = 3 });
        var peers = Enumerable.Range(0, 5).Select(_ => f.Connect()).ToArray();

        RawPeer.PumpUntil(() => peers.All(p => p.ActorNumber != 0 || p.Disconnect is not null), peers);

        Assert.Equal(3, peers.Count(p => p.ActorNumber != 0));
        Assert.All(peers.Where(p => p.ActorNumber == 0), p => Assert.Equal("too many connections from this address", p.DisconnectText));
        var kept = peers.Where(p => p.ActorNumber != 0).ToArray();
        kept[0].Dispose();
        RawPeer.PumpUntil(() => f.Server.PeerCount == 2, kept[1]);
        f.Connect().WaitConnected();
    }

    [Theory]
    [InlineData("version")]
    [InlineData("room property")]
    [InlineData("player property")]
    public void TextAClientSentReachesTheLogEscaped(string where)
    {
        // Regression: the version string and property keys reached the log verbatim, newlines and terminal escapes
        // included: 10,000 connects wrote 39,912 forged lines.
        const string FORGED = "k\n[FORGED]\u001b[2J";
        var log = new CapturedLog();
        using var f = new RoomServerFixture(new RoomServerOptions(), log.CreateLogger("Contrail.Server.RoomServer"));
        if (where == "version")
        {
            var refused = f.Connect(version: FORGED);
            RawPeer.PumpUntil(() => refused.Disconnect is not null, refused);
        }
        else
        {
            var peer = f.Connect();
            peer.WaitConnected();
            peer.Send(new CreateRoomMessage());
            peer.WaitFor<JoinedRoomMessage>();
            var properties = new Dictionary<string, PropertyValue?>(StringComparer.Ordinal) { [FORGED] = PropertyValue.Of(1) };
            peer.Send(where == "room property"
                ? new SetRoomPropertiesMessage { Properties = properties }
                : new SetPlayerPropertiesMessage { Properties = properties });
            peer.WaitFor<WireMessage>(m => m is RoomPropertiesChangedMessage or PlayerPropertiesChangedMessage);
        }

        var lines = log.Lines.Where(l => l.Contains("FORGED", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.DoesNotContain(l, c => c is '\n' or '\u001b'));
        // A property change is routine: it is not written at Information (240 lines a second from one client).
        Assert.DoesNotContain(lines, l => l.StartsWith("Information", StringComparison.Ordinal) && l.Contains("properties", StringComparison.Ordinal));
    }

    [Fact]
    public void LinesAboutOneClientAndAboutRefusalsAreRateLimited()
    {
        // Regression: every connect, room and refusal wrote a line, so one client could write as many as it liked.
        var log = new CapturedLog();
        using var f = new RoomServerFixture(new RoomServerOptions { LogLinesPerPeerPerMinute = 10 },
            log.CreateLogger("Contrail.Server.RoomServer"));
        var busy = f.Connect();
        busy.WaitConnected();
        var actor = busy.ActorNumber;
        for (var i = 0; i < 40; i++)
        {
            busy.Send(new CreateRoomMessage());
            busy.WaitFor<JoinedRoomMessage>();
            busy.Send(new LeaveRoomMessage());
            busy.WaitFor<LeftRoomMessage>();
            busy.Received.Clear();
        }
        var refused = Enumerable.Range(0, 30).Select(_ => f.Connect(version: "v0.1")).ToArray();
        RawPeer.PumpUntil(() => refused.All(p => p.Disconnect is not null), refused);

        var aboutBusy = log.Lines.Count(l => l.Contains($"Actor {actor} ", StringComparison.Ordinal));
        var refusals = log.Lines.Count(l => l.Contains("Refused", StringComparison.Ordinal));
        Assert.InRange(aboutBusy, 5, 11);
        Assert.InRange(refusals, 5, 11);
        Assert.True(f.Server.Metrics.SuppressedLogLines >= 40 * 3 - 11 + 30 - 11);
    }

    [Fact]
    public void DroppedMessageCountsAreLoggedPeriodically()
    {
        // Regression: the counts of malformed, oversized and rate-limited messages were kept but never logged.
        var log = new CapturedLog();
        using var f = new RoomServerFixture(new RoomServerOptions { CounterLogSeconds = 1, MaxMessagesPerSecond = 5, MessageBurst = 5 },
            log.CreateLogger("Contrail.Server.RoomServer"));
        var peer = f.Connect();
        peer.WaitConnected();
        for (var i = 0; i < 3; i++)
        {
            peer.SendRaw([0xEE, 1, 2]);
        }
        peer.SendRaw(new byte[ProtocolConstants.MAX_CLIENT_MESSAGE_BYTES + 1]);
        for (var i = 0; i < 20; i++)
        {
            peer.SendRaw([0xEE]);
        }

        // Each line gives what was dropped since the one before; over all lines they add up to the counters.
        var metrics = f.Server.Metrics;
        RawPeer.PumpUntil(() => metrics.MalformedMessages >= 3 && metrics.OversizedMessages == 1 && metrics.RateLimitedMessages >= 1
            && LoggedDrops(log) == (metrics.MalformedMessages, metrics.OversizedMessages, metrics.RateLimitedMessages), peer);
    }

    private static (long Malformed, long Oversized, long RateLimited) LoggedDrops(CapturedLog log)
    {
        var counts = log.Lines
            .Select(l => Regex.Match(l, @"dropped (\d+) malformed, (\d+) oversized, \d+ rejected and (\d+) rate-limited"))
            .Where(m => m.Success)
            .Select(m => (long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)))
            .ToList();
        return (counts.Sum(c => c.Item1), counts.Sum(c => c.Item2), counts.Sum(c => c.Item3));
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
