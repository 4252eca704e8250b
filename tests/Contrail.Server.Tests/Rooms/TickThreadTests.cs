using System.Buffers.Binary;
using System.Diagnostics;
using Contrail.Protocol;

namespace Contrail.Server.Tests;

/// <summary>
/// The parts of the tick threads that decide what a tick does: the inbox between the room service's thread and a
/// match's tick thread, how many ticks of a match one pass confirms, and the packets shared by peers that lack the
/// same ticks.
/// </summary>
public sealed class TickThreadTests
{
    [Fact]
    public void MessagesPostedWhileTheTickThreadTakesAreEachTakenOnceInOrder()
    {
        // The room thread posts while the tick thread swaps batches away: a message written into the batch being taken
        // would be lost, one left in a batch after its take would be applied twice.
        const int MESSAGES = 20_000;
        var inbox = new MatchInbox();
        var peer = new RoomPeer(null!, 1, new RoomServerOptions(), Stopwatch.GetTimestamp());
        var writer = new Thread(() =>
        {
            Span<byte> message = stackalloc byte[4];
            for (var n = 1; n <= MESSAGES; n++)
            {
                BinaryPrimitives.WriteInt32LittleEndian(message, n);
                while (!inbox.TryPost(peer, message))
                {
                    Thread.Yield();
                }
            }
        });
        writer.Start();
        var taken = new List<int>(MESSAGES);
        var deadline = Stopwatch.GetTimestamp() + 60 * Stopwatch.Frequency;
        while (taken.Count < MESSAGES && Stopwatch.GetTimestamp() < deadline)
        {
            var batch = inbox.Take();
            if (batch.Count == 0)
            {
                Thread.Yield();
            }
            for (var i = 0; i < batch.Count; i++)
            {
                Assert.Same(peer, batch.PeerAt(i));
                taken.Add(BinaryPrimitives.ReadInt32LittleEndian(batch.MessageAt(i)));
            }
        }
        writer.Join();
        Assert.Equal(Enumerable.Range(1, MESSAGES), taken);
        Assert.Equal(0, inbox.Take().Count);
    }

    [Theory]
    [InlineData(MatchInbox.MAX_MESSAGES, 4)]
    [InlineData(MatchInbox.MAX_BYTES / 1000, 1000)]
    public void AnInboxHoldsAtMostItsBoundBetweenTwoTakes(int held, int messageBytes)
    {
        var inbox = new MatchInbox();
        var peer = new RoomPeer(null!, 1, new RoomServerOptions(), Stopwatch.GetTimestamp());
        var message = new byte[messageBytes];
        var posted = Enumerable.Range(0, held + 10).Count(_ => inbox.TryPost(peer, message));

        Assert.Equal(held, posted);
        Assert.Equal(held, inbox.Take().Count);
        // What was refused is gone, and a take makes room again.
        Assert.True(inbox.TryPost(peer, message));
        Assert.Equal(1, inbox.Take().Count);
        Assert.Equal(0, inbox.Take().Count);
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(MatchRelay.MAX_TICKS_PER_PASS, MatchRelay.MAX_TICKS_PER_PASS - 1)]
    [InlineData(MatchRelay.MAX_TICKS_PER_PASS, 100)]
    public void APassConfirmsTheDueTicksButAtMostItsShare(int expected, int periodsLate)
    {
        const long PERIOD = 1000;
        var now = 1_000_000L;
        var relay = new MatchRelay(new Room("r", 6, true, true, 1), [1, 2], now - periodsLate * PERIOD, PERIOD);
        Assert.Equal(expected, relay.DueTicks(now));
    }

    [Fact]
    public void AMatchFarBehindCatchesUpOverSeveralPassesAndConfirmsEveryTickOnce()
    {
        const long PERIOD = 1000;
        var now = 1_000_000L;
        var relay = new MatchRelay(new Room("r", 6, true, true, 1), [1, 2], now - 99 * PERIOD, PERIOD);
        var writer = new WireWriter(256);
        var passes = 0;
        for (var due = relay.DueTicks(now); due > 0; due = relay.DueTicks(now))
        {
            passes++;
            for (var i = 0; i < due; i++)
            {
                relay.ConfirmTick(writer);
            }
        }
        Assert.Equal(100, relay.LastConfirmedTick);
        Assert.Equal(25, passes);
        Assert.Equal(1, relay.DueTicks(now + PERIOD));
    }

    [Fact]
    public void PeersThatLackTheSameTicksGetOnePacketAndEveryTickAsTheOthers()
    {
        using var f = new RoomServerFixture();
        var peers = f.StartMatch(3);
        RawPeer.PumpUntil(() => peers.All(p => p.LastTick >= 120), peers);

        var (built, shared) = f.Server.TickPackets;
        Assert.True(shared > 0, $"{built} packets built, none sent again");
        // A packet given as it was to another peer holds what that peer would have been sent: every peer has every tick alike.
        var expected = peers[0].Ticks.Take(120).Select(Encoded).ToArray();
        Assert.All(peers.Skip(1), p => Assert.Equal(expected, p.Ticks.Take(120).Select(Encoded)));
    }

    private static byte[] Encoded(TickRecord tick) =>
        MessageCodec.Encode(new TicksMessage { BaseTick = tick.Tick, InputAcks = new int[tick.Players.Length], Ticks = [tick] });
}
