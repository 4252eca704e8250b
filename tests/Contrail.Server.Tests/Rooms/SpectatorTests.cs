using System.IO.Compression;
using Contrail.Protocol;
using Contrail.Simulation;
using LiteNetLib;

namespace Contrail.Server.Tests;

/// <summary>Spectators of a running match: the referee's snapshot, the ticks after it seconds behind, the bound, the end.</summary>
public sealed class SpectatorTests
{
    private const int DELAY_SECONDS = 2;
    private const int DELAY_TICKS = DELAY_SECONDS * 60;

    // What the players have been sent may reach this test's players later than the spectator's packets reach it, on
    // a loaded machine by a few hundred milliseconds: the delay is checked to within half a second.
    private const int RECEIPT_SLACK_TICKS = 30;

    private static RoomServerFixture Fixture(int maxSpectators = 4) =>
        new(new RoomServerOptions { MatchStartDelayMs = 50, SpectatorDelaySeconds = DELAY_SECONDS, MaxSpectatorsPerMatch = maxSpectators });

    private static void Acknowledge(RawPeer spectator) =>
        spectator.Send(new SpectatorAckMessage { AckTick = spectator.LastTick }, DeliveryMethod.Unreliable);

    /// <summary>The spectator's snapshot, put together from its parts and unpacked.</summary>
    // One tick on its own in the wire form, to compare what two peers were sent.
    private static byte[] Encoded(TickRecord tick) =>
        MessageCodec.Encode(new TicksMessage { BaseTick = tick.Tick, InputAcks = new int[tick.Players.Length], Ticks = [tick] });

    private static byte[] Snapshot(RawPeer spectator)
    {
        var started = spectator.WaitFor<SpectateStartedMessage>();
        RawPeer.PumpUntil(() => spectator.Received.OfType<SnapshotPartMessage>().Count() >= started.SnapshotParts, spectator);
        var packed = spectator.Received.OfType<SnapshotPartMessage>().OrderBy(p => p.Index).SelectMany(p => p.Bytes).ToArray();
        Assert.Equal(started.SnapshotBytes, packed.Length);
        return SnapshotCompression.Decompress(packed, int.MaxValue)!;
    }

    [Fact]
    public void ASpectatorGetsTheRefereesSnapshotThenTheTicksAfterItAsTheyWereConfirmedSecondsBehind()
    {
        using var f = Fixture();
        var players = f.StartMatch(2);
        // Some ticks past the delay: the room thread answers the listing within the tick a spectator signs in, and
        // the listed tick, the delay behind the newest, must be one the match has reached.
        RawPeer.PumpUntil(() => players[0].LastTick >= DELAY_TICKS + 10, players);
        var spectator = f.Connect("Watcher");
        spectator.WaitConnected();

        spectator.Send(new ListMatchesMessage());
        var listed = Assert.Single(spectator.WaitFor<RunningMatchesMessage>().Matches);
        Assert.Equal(players[0].Received.OfType<JoinedRoomMessage>().Single().RoomName, listed.RoomName);
        Assert.Equal(0, listed.Spectators);
        Assert.Equal(4, listed.MaxSpectators);
        Assert.InRange(listed.Tick, 1, players[0].LastTick);
        spectator.Send(new SpectateMessage { RoomName = listed.RoomName });
        RawPeer.PumpUntil(() => spectator.Received.OfType<SpectateStartedMessage>().Any(), [spectator, .. players]);
        var started = spectator.WaitFor<SpectateStartedMessage>();
        var liveAtStart = players.Max(p => p.LastTick);
        var bytes = Snapshot(spectator);

        Assert.Equal(RoomServerFixture.RuntimeConfigBytes, started.RuntimeConfig);
        Assert.Equal(2, started.PlayerCount);
        Assert.Equal(DELAY_TICKS, started.DelayTicks);
        Assert.True(started.SnapshotTick + DELAY_TICKS <= liveAtStart + RECEIPT_SLACK_TICKS,
            $"the snapshot of tick {started.SnapshotTick} came at tick {liveAtStart}");
        using var frame = new GameSimulation(RuntimeConfig.FromByteArray(started.RuntimeConfig), 2, f.Server.Content).CreateFrame();
        frame.Deserialize(bytes);
        Assert.Equal(started.SnapshotTick, frame.Number);

        // The ticks after the snapshot arrive as every player got them, never nearer the match than the delay.
        RawPeer.PumpUntil(() =>
        {
            Acknowledge(spectator);
            Assert.True(spectator.LastTick <= players.Max(p => p.LastTick) - DELAY_TICKS + RECEIPT_SLACK_TICKS,
                "a spectator saw the match less than the delay behind");
            return spectator.LastTick >= started.SnapshotTick + 90;
        }, [spectator, .. players]);
        var played = players[0].Ticks.ToDictionary(t => t.Tick);
        Assert.All(spectator.Ticks, t => Assert.Equal(Encoded(played[t.Tick]), Encoded(t)));
        Assert.Equal(started.SnapshotTick + 1, spectator.Ticks[0].Tick);

        // A spectator holds no seat: the room did not hear of it, and its input for a player's index changes nothing.
        Assert.DoesNotContain(players[0].Received.OfType<PlayerJoinedMessage>(), m => m.Player.ActorNumber == spectator.ActorNumber);
        Assert.Equal(1, f.Server.SpectatorCount);
        spectator.Send(new InputMessage { AckTick = 0, PlayerIndex = 0, FirstTick = players[0].LastTick + 30, Flags = [1], Inputs = [[7, 7, 7, 7, 7, 7, 7, 7]] },
            DeliveryMethod.Unreliable);
        var target = players[0].LastTick + 30;
        RawPeer.PumpUntil(() => players[0].LastTick >= target, players);
        Assert.NotEqual([7, 7, 7, 7, 7, 7, 7, 7], players[0].Ticks.Single(t => t.Tick == target).Players[0].Input);
    }

    [Fact]
    public void TheSettingBoundsTheSpectatorsOfAMatchAndOneWhoStopsFreesItsPlace()
    {
        using var f = Fixture(maxSpectators: 1);
        var players = f.StartMatch(1);
        RawPeer.PumpUntil(() => players[0].LastTick >= 30, players);
        var room = players[0].Received.OfType<JoinedRoomMessage>().Single().RoomName;
        var first = f.Connect();
        var second = f.Connect();
        first.WaitConnected();
        second.WaitConnected();

        first.Send(new SpectateMessage { RoomName = room });
        RawPeer.PumpUntil(() => f.Server.SpectatorCount == 1, first, second, players[0]);
        second.Send(new SpectateMessage { RoomName = room });
        var refused = second.WaitFor<OperationFailedMessage>();
        Assert.Equal(ErrorCode.SpectatorsFull, refused.Code);

        first.Send(new StopSpectatingMessage());
        RawPeer.PumpUntil(() => f.Server.SpectatorCount == 0, first, second, players[0]);
        second.Send(new SpectateMessage { RoomName = room });
        second.WaitFor<SpectateStartedMessage>();
        Assert.DoesNotContain(first.Received, m => m is SpectateStartedMessage);
    }

    [Fact]
    public void ARoomWithoutAMatchOrAPlayerInARoomIsRefusedAndTheSpectatorHearsWhenThePlayersLeave()
    {
        using var f = Fixture();
        var spectator = f.Connect();
        spectator.WaitConnected();
        spectator.Send(new SpectateMessage { RoomName = "nowhere" });
        Assert.Equal(ErrorCode.NoSuchMatch, spectator.WaitFor<OperationFailedMessage>().Code);

        var players = f.StartMatch(1);
        var room = players[0].Received.OfType<JoinedRoomMessage>().Single().RoomName;
        players[0].Send(new SpectateMessage { RoomName = room });
        Assert.Equal(ErrorCode.NotInLobby, players[0].WaitFor<OperationFailedMessage>(m => m.Operation == MessageType.Spectate).Code);

        spectator.Send(new SpectateMessage { RoomName = room });
        spectator.WaitFor<SpectateStartedMessage>();
        players[0].Send(new LeaveRoomMessage());
        var ended = spectator.WaitFor<SpectateEndedMessage>();
        Assert.Contains("over", ended.Reason, StringComparison.Ordinal);
        Assert.Equal(0, f.Server.SpectatorCount);
        spectator.Send(new ListMatchesMessage());
        Assert.Empty(spectator.WaitFor<RunningMatchesMessage>().Matches);
    }
}
