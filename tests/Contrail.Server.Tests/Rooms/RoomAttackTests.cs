using System.Globalization;
using System.Text.RegularExpressions;
using Contrail.Protocol;
using LiteNetLib;

namespace Contrail.Server.Tests;

/// <summary>Faults an attack on the room service's connections, messages and log found; each test fails on the code before its fix.</summary>
public sealed class RoomAttackTests
{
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

        // The largest runtime configuration the relay takes: a usable one, with the bytes the rules do not read after it.
        var config = new byte[ProtocolConstants.MAX_RUNTIME_CONFIG_BYTES];
        RoomServerFixture.RuntimeConfigBytes.CopyTo(config, 0);

        other.Send(largest);
        master.Send(new StartMatchMessage { RuntimeConfig = config });

        Assert.Equal(ProtocolConstants.MAX_CLIENT_MESSAGE_BYTES, MessageCodec.Encode(largest).Length);
        var perFragment = NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize;
        Assert.Equal((ProtocolConstants.MAX_CLIENT_MESSAGE_BYTES + perFragment - 1) / perFragment, f.Server.MaxFragmentsCount);
        var changed = master.WaitFor<PlayerPropertiesChangedMessage>();
        // The server names players by their accounts; the nickname asked for only makes the message the largest.
        Assert.Equal(properties.Keys, changed.Properties.Keys);
        Assert.All(properties, p => Assert.True(changed.Properties[p.Key]!.TryGetString(out var value) && p.Value!.TryGetString(out var sent) && value == sent));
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

        // The server writes its line after it answers; the answer may arrive first.
        RawPeer.PumpUntil(() => log.Lines.Any(l => l.Contains("FORGED", StringComparison.Ordinal)));
        var lines = log.Lines.Where(l => l.Contains("FORGED", StringComparison.Ordinal)).ToList();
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

        // 122 lines about the busy client (connected, signed in, then created, left and removed 40 times) and 30 refusals: each
        // was either written or left out and counted; the server may write its last ones after it answered.
        int Written() => log.Lines.Count(l => (l.StartsWith("Information", StringComparison.Ordinal) || l.StartsWith("Warning", StringComparison.Ordinal))
            && !l.Contains("Room service", StringComparison.Ordinal));
        RawPeer.PumpUntil(() => Written() + f.Server.Metrics.SuppressedLogLines >= 122 + 30, refused);
        Assert.InRange(log.Lines.Count(l => l.Contains($"Actor {actor} ", StringComparison.Ordinal)), 5, 11);
        Assert.InRange(log.Lines.Count(l => l.Contains("Refused", StringComparison.Ordinal)), 5, 11);
        Assert.InRange(Written(), 10, 22);
    }

    [Fact]
    public void RefusedLobbyJoinsShareTheBudgetOfRefusedConnections()
    {
        // Regression: every lobby join refused for its ticket or content wrote a line of its own, so connecting again
        // and again with a forged ticket wrote as many lines as connections.
        var log = new CapturedLog();
        using var f = new RoomServerFixture(new RoomServerOptions { LogLinesPerPeerPerMinute = 10, MaxPeersPerAddress = 0 },
            log.CreateLogger("Contrail.Server.RoomServer"));
        var forged = Enumerable.Range(0, 20).Select(_ => f.Connect(SessionTickets.NewTicket(), f.ContentHash)).ToArray();
        var otherContent = Enumerable.Range(0, 20).Select(_ => f.Connect(f.NewAccount().Ticket, new byte[32])).ToArray();
        var refused = forged.Concat(otherContent).ToArray();
        RawPeer.PumpUntil(() => refused.All(p => p.Disconnect is not null), refused);

        int Written() => log.Lines.Count(l => l.Contains("Refused actor", StringComparison.Ordinal));
        RawPeer.PumpUntil(() => Written() + f.Server.Metrics.SuppressedLogLines >= refused.Length, refused);
        Assert.InRange(Written(), 5, 11);
        Assert.All(refused, p => Assert.NotNull(p.DisconnectText));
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
}
