/*
 * Floods a room server for five seconds with random messages from three connected clients while
 * two honest players run a match in another room. One thread does everything in turns:
 * PlayHonestly feeds each honest player, NextAttack takes a message from AnyMessage and often
 * damages it for each attacker, and then the peers are pumped. Each honest player's progress sits
 * in arrays under its player index and is passed by ref, so it carries over from one round to the
 * next. After the flood the honest pair must get further ticks, and only then are the server, its
 * counters and both tick histories checked.
 */
using System.Diagnostics;
using Contrail.Protocol;
using LiteNetLib;

namespace Contrail.Server.Tests;

public sealed class RoomFuzzTests
{
    /// <summary>
    /// Fixes the generator's choices, but not how many are drawn: the flood ends by the clock, so a
    /// faster machine gets further into the stream.
    /// </summary>
    private const int SEED = 7770;
    private static readonly TimeSpan mFuzzTime = TimeSpan.FromSeconds(5);

    private static readonly DeliveryMethod[] mMethods =
    [
        DeliveryMethod.Unreliable, DeliveryMethod.ReliableOrdered, DeliveryMethod.ReliableUnordered, DeliveryMethod.Sequenced,
        DeliveryMethod.ReliableSequenced,
    ];

    [Fact]
    public void ASeededStreamOfBadMessagesFromConnectedClientsLeavesAnHonestMatchEveryTick()
    {
        var log = new CapturedLog();
        using var f = new RoomServerFixture(new RoomServerOptions { MatchStartDelayMs = 300 }, log.CreateLogger("Contrail.Server.RoomServer"));
        var honest = f.StartMatch(2);
        // Attackers: one in the lobby, one in a running match of its own, one that sends in small packets.
        var lobby = f.Connect();
        var player = f.Connect();
        var small = f.Connect(mtu: 300);
        var attackers = new[] { lobby, player, small };
        foreach (var a in attackers)
        {
            a.WaitConnected();
        }
        player.Send(new CreateRoomMessage());
        player.WaitFor<JoinedRoomMessage>();
        player.Send(new StartMatchMessage { PlayerCount = 3, RuntimeConfig = RoomServerFixture.RuntimeConfigBytes });
        // Waiting here makes sure this attacker's random inputs and checksums meet a running match
        // and not just an open room.
        player.WaitFor<MatchStartedMessage>();
        var everyone = honest.Concat(attackers).ToArray();
        var random = new Random(SEED);
        // Per honest player: the first tick with no input sent yet (0 before the first call), the
        // confirmed tick at the last resend, and the tick of the last checksum reported.
        var nextInput = new int[honest.Length];
        var resentAt = new int[honest.Length];
        var reported = new int[honest.Length];
        // Each player gets a simulation of its own that follows only the ticks this player
        // received, so a difference between the two histories would show in their checksums.
        var referees = honest.Select(_ => new LocalReferee(honest.Length)).ToArray();
        var started = Stopwatch.GetTimestamp();
        var sent = 0;

        while (Stopwatch.GetElapsedTime(started) < mFuzzTime)
        {
            for (var i = 0; i < honest.Length; i++)
            {
                PlayHonestly(honest[i], i, ref nextInput[i], ref resentAt[i], referees[i], ref reported[i]);
            }
            foreach (var attacker in attackers)
            {
                // One to five messages per attacker and round, about nine a round for the three
                // together.
                for (var n = random.Next(1, 6); n > 0; n--)
                {
                    var (bytes, method) = NextAttack(random, attacker == small);
                    if (bytes.Length > attacker.Server!.GetMaxSinglePacketSize(method))
                    {
                        // Only the reliable kinds are split into fragments; the others must fit one packet.
                        method = random.Next(2) == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.ReliableUnordered;
                    }
                    // Cutting or noise can leave zero bytes, and an attacker the server has
                    // dropped cannot send; neither counts as sent.
                    if (bytes.Length > 0 && attacker.Disconnect is null)
                    {
                        attacker.Server!.Send(bytes, method);
                        sent++;
                    }
                }
            }
            foreach (var p in everyone)
            {
                p.Pump();
            }
            Thread.Sleep(1);
        }
        // Both players must get 30 ticks past the one that is further on: with 290 and 293
        // confirmed, both have to reach 323. This shows that the match still advances once the
        // flood is over.
        var end = honest.Max(p => p.LastTick) + 30;
        RawPeer.PumpUntil(() =>
        {
            // The honest players have to keep sending while the test waits, or their inputs would
            // run out before the last tick.
            for (var i = 0; i < honest.Length; i++)
            {
                PlayHonestly(honest[i], i, ref nextInput[i], ref resentAt[i], referees[i], ref reported[i]);
            }
            return honest.All(p => p.LastTick >= end);
        }, everyone);
        foreach (var referee in referees)
        {
            referee.Dispose();
        }

        // Guards against a pass without a real flood; at about nine messages a round this takes
        // some 110 rounds.
        Assert.True(sent > 1000, $"only {sent} attack messages went out");
        Assert.True(f.Server.IsRunning);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
        // All three counters must have moved, which proves the stream reached each of these ways
        // of turning a message away.
        Assert.True(f.Server.Metrics.MalformedMessages > 0 && f.Server.Metrics.RejectedMessages > 0 && f.Server.Metrics.OversizedMessages > 0);
        Assert.True(reported.Min() >= RefereeConstants.CHECKSUM_INTERVAL, "an honest player reported no checksum");
        foreach (var peer in honest)
        {
            // The ticks must be exactly 1, 2, 3 and so on in order of arrival, so a gap, a repeat
            // or a swap fails here.
            Assert.Equal(Enumerable.Range(1, peer.Ticks.Count), peer.Ticks.Select(t => t.Tick));
            Assert.Empty(peer.Received.OfType<DesyncMessage>());
            Assert.Null(peer.Disconnect);
            // Inputs go out a second ahead; only a test thread stalled for that long would make the relay stand in.
            var own = peer.Ticks.Count(t => t.Players.All(p => p.Flags == 1 && p.Input.Length == 8));
            // A tick counts only when both players' entries have flag 1 and eight bytes of input.
            // Of 320 ticks at least 304 must qualify.
            Assert.True(own >= peer.Ticks.Count * 0.95, $"{own} of {peer.Ticks.Count} ticks carried both players' own inputs");
        }
    }

    /// <summary>
    /// What a real client does: inputs a second ahead with the newest acknowledgement, those the relay does not hold
    /// yet sent again once per confirmed tick (a datagram the flood crowds out of the socket is lost), and the
    /// checksums of its simulation.
    /// </summary>
    private static void PlayHonestly(RawPeer peer, int index, ref int nextInput, ref int resentAt, LocalReferee simulation, ref int reported)
    {
        var confirmed = peer.LastTick;
        if (nextInput == 0)
        {
            nextInput = 1;
        }
        // Sends batches of 16 until the inputs reach at least 60 ticks past the confirmed one.
        // From tick 0 that is 1-16, 17-32, 33-48 and 49-64, leaving nextInput at 65; the next
        // batch goes out once tick 5 is confirmed.
        while (nextInput <= confirmed + 60)
        {
            SendInputs(peer, index, confirmed, nextInput, 16);
            nextInput += 16;
        }
        // Before the first acknowledgement arrives the list may be too short for this index; 0
        // then means that nothing is held.
        var held = index < peer.InputAcks.Length ? peer.InputAcks[index] : 0;
        // The first condition limits resends to one per newly confirmed tick, the second skips
        // them when all sent inputs are held. With nextInput 65 and 60 held, ticks 61-64 go again;
        // with 40 held, the cap of 16 gives 41-56.
        if (confirmed > resentAt && held + 1 < nextInput)
        {
            resentAt = confirmed;
            SendInputs(peer, index, confirmed, held + 1, Math.Min(16, nextInput - held - 1));
        }
        simulation.Follow(peer.Ticks);
        // Reports in steps of the interval, each tick once, and stops at the first one not
        // simulated yet; several may go out in one call after a stall.
        while (simulation.Checksums.TryGetValue(reported + RefereeConstants.CHECKSUM_INTERVAL, out var checksum))
        {
            reported += RefereeConstants.CHECKSUM_INTERVAL;
            peer.Send(new ChecksumMessage { Tick = reported, Checksum = checksum });
        }
    }

    /// <summary>
    /// A player's input is the same for all ticks, so a resend carries exactly what the lost
    /// datagram did, while the index keeps the two players' inputs apart.
    /// </summary>
    private static void SendInputs(RawPeer peer, int index, int confirmed, int first, int count) =>
        peer.Send(new InputMessage
        {
            AckTick = confirmed,
            PlayerIndex = index,
            FirstTick = first,
            Flags = Enumerable.Repeat((byte)1, count).ToArray(),
            Inputs = Enumerable.Repeat(CompactInput.Unpack((byte)(0x30 + index)), count).ToArray(),
        }, DeliveryMethod.Unreliable);

    /// <summary>
    /// One attack: a message of any type, client's or server's, with fields in and out of range, ticks from the past
    /// and the far future, then often cut, flipped, replaced by noise or grown past the largest message.
    /// </summary>
    private static (byte[] Bytes, DeliveryMethod Method) NextAttack(Random random, bool smallPackets)
    {
        var method = mMethods[random.Next(mMethods.Length)];
        var bytes = MessageCodec.Encode(AnyMessage(random));
        // Values 4 to 7 match no case, so half of the messages go out as encoded.
        switch (random.Next(8))
        {
            case 0:
                bytes = bytes[..random.Next(bytes.Length + 1)];
                break;
            case 1:
                // Flips exactly one bit, which leaves the length and all other bytes intact.
                bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                break;
            case 2:
                bytes = new byte[random.Next(0, 1200)];
                random.NextBytes(bytes);
                method = DeliveryMethod.Unreliable;
                break;
            case 3:
                // Past the protocol's largest message, within what the fragment bound lets through, and now and
                // then far past it (a small-packet client's always is).
                bytes = new byte[ProtocolConstants.MAX_CLIENT_MESSAGE_BYTES + 1 + random.Next(smallPackets || random.Next(8) == 0 ? 20_000 : 600)];
                random.NextBytes(bytes);
                // The first byte holds the message type; setting a real one leaves noise only in
                // what follows.
                bytes[0] = (byte)MessageType.SetPlayerProperties;
                method = DeliveryMethod.ReliableUnordered;
                break;
        }
        return (bytes, method);
    }

    private static WireMessage AnyMessage(Random random)
    {
        // Mixes the first four ticks, the near range, the far future and the edge of int: a run of
        // more than 21 inputs from int.MaxValue - 20 would pass the largest int.
        int Tick() => random.Next(4) switch { 0 => random.Next(1, 5), 1 => random.Next(1, 100_000), 2 => int.MaxValue - 20, _ => random.Next(1, 2000) };
        byte[] Bytes(int max)
        {
            var b = new byte[random.Next(0, max + 1)];
            random.NextBytes(b);
            return b;
        }
        Dictionary<string, PropertyValue?> Properties()
        {
            var table = new Dictionary<string, PropertyValue?>(StringComparer.Ordinal);
            // Draws up to the allowed number of entries, but equal keys overwrite each other, so
            // the table can end up smaller.
            for (var i = random.Next(0, ProtocolConstants.MAX_PROPERTIES + 1); i > 0; i--)
            {
                table[$"{(char)random.Next('A', 'z')}{random.Next(1000)}"] = random.Next(5) switch
                {
                    0 => null,
                    1 => PropertyValue.Of(random.Next()),
                    2 => PropertyValue.Of(random.Next(2) == 0),
                    3 => PropertyValue.Of(new string((char)random.Next(0x20, 0x7F), random.Next(0, ProtocolConstants.MAX_STRING_BYTES))),
                    _ => PropertyValue.Of(Enumerable.Range(0, random.Next(ProtocolConstants.MAX_INT_ARRAY_LENGTH + 1)).ToArray()),
                };
            }
            return table;
        }
        // Flags and Inputs share this count, so the two arrays agree in length, including when it
        // is 0.
        var count = random.Next(0, ProtocolConstants.MAX_INPUTS_PER_MESSAGE + 1);
        // From 13 on come messages the server sends, which a client has no business sending.
        // Inputs hold three of the 22 values and checksums two, so match traffic comes up more
        // often. Player data ends in an added 1 and is therefore never empty.
        return random.Next(22) switch
        {
            0 => new JoinRandomRoomMessage(),
            1 => new CreateRoomMessage { MaxPlayers = random.Next(1, 7), IsOpen = random.Next(2) == 0, IsVisible = random.Next(2) == 0, Properties = Properties() },
            2 => new SetRoomPropertiesMessage { Properties = Properties() },
            3 => new SetPlayerPropertiesMessage { NickName = random.Next(2) == 0 ? null : "nick\u0007" + random.Next(), Replace = random.Next(2) == 0, Properties = Properties() },
            4 => new SetRoomStateMessage { IsOpen = random.Next(2) == 0, IsVisible = random.Next(2) == 0, MaxPlayers = random.Next(0, 7) },
            5 => new LeaveRoomMessage(),
            6 => new StartMatchMessage { PlayerCount = random.Next(0, 7), RuntimeConfig = Bytes(ProtocolConstants.MAX_RUNTIME_CONFIG_BYTES) },
            7 or 8 or 9 => new InputMessage
            {
                AckTick = random.Next(3) == 0 ? int.MaxValue : Tick(),
                PlayerIndex = random.Next(ProtocolConstants.MAX_ROOM_PLAYERS),
                FirstTick = Tick(),
                Flags = Enumerable.Range(0, count).Select(_ => (byte)random.Next(256)).ToArray(),
                Inputs = Enumerable.Range(0, count).Select(_ => random.Next(5) == 0 ? [] : CompactInput.Unpack((byte)random.Next(256))).ToArray(),
            },
            10 => new PlayerDataMessage { PlayerIndex = random.Next(ProtocolConstants.MAX_ROOM_PLAYERS), Data = [.. Bytes(ProtocolConstants.MAX_PLAYER_DATA_BYTES - 1), 1] },
            11 or 12 => new ChecksumMessage { Tick = Tick(), Checksum = (ulong)random.NextInt64() },
            13 => new WelcomeMessage { ActorNumber = random.Next() },
            14 => new JoinedRoomMessage { RoomName = "room-1", MaxPlayers = 6, MasterActorNumber = 1, Players = [new RoomPlayerInfo { ActorNumber = 1 }] },
            15 => new OperationFailedMessage { Operation = MessageType.CreateRoom, Code = ErrorCode.InvalidArgument, Message = "x" },
            16 => new PlayerLeftMessage { ActorNumber = 1, MasterActorNumber = 2 },
            17 => new RoomPropertiesChangedMessage { Properties = Properties() },
            18 => new RoomStateChangedMessage { MaxPlayers = 6 },
            19 => new MatchStartedMessage { ActorByPlayerIndex = [1, 2], RuntimeConfig = Bytes(40), TicksPerSecond = 60 },
            20 => new TicksMessage
            {
                BaseTick = int.MaxValue,
                InputAcks = [Tick()],
                Ticks = [new TickRecord { Tick = Tick(), Players = [new PlayerTickData { Flags = 1, Input = CompactInput.Unpack((byte)random.Next(256)) }] }],
            },
            _ => new DesyncMessage { Tick = Tick() },
        };
    }
}
