using System.Diagnostics;
using System.Text;
using Contrail.Framework;
using Contrail.Protocol;
using Contrail.Simulation;
using LiteNetLib;

namespace Contrail.Server;

public sealed partial class RoomServer
{
    private const int TICK_PACKET_BUDGET = 1100;

    /// <summary>Fewest seconds between two snapshots sent to one diverged peer.</summary>
    private const int RESYNC_INTERVAL_SECONDS = 10;

    private void StartMatch(RoomPeer peer, StartMatchMessage message)
    {
        var room = MasterRoomOrFail(peer, MessageType.StartMatch, "only the master client starts the match");
        if (room is null)
        {
            return;
        }
        if (room.Relay is not null)
        {
            Fail(peer, MessageType.StartMatch, ErrorCode.MatchAlreadyStarted, "the match has already started");
            return;
        }
        var count = message.PlayerCount == 0 ? room.Players.Count : message.PlayerCount;
        if (count < room.Players.Count)
        {
            Fail(peer, MessageType.StartMatch, ErrorCode.InvalidArgument, "fewer player indices than room players");
            return;
        }
        // The referee builds the match from these bytes too: ones the rules cannot start from start no match.
        if (RuntimeConfigCheck.Problem(message.RuntimeConfig, mContent) is { } problem)
        {
            Fail(peer, MessageType.StartMatch, ErrorCode.InvalidArgument, Shorten("the runtime configuration is not usable: " + problem));
            return;
        }
        var owners = new int[count];
        var seats = new RefereeSeat?[count];
        var now = Stopwatch.GetTimestamp();
        for (var i = 0; i < room.Players.Count; i++)
        {
            var player = room.Players[i];
            owners[i] = player.ActorNumber;
            player.Ticks.Reset(0, now);
            seats[i] = new RefereeSeat(i, player.Account!.PlayerId, player.NickName, player.ActorNumber);
        }
        var period = Stopwatch.Frequency / RunnerSettings.TICK_RATE;
        // Every match ticks on one shared 60 Hz grid, so the thread wakes once per tick period for all rooms.
        var earliest = Stopwatch.GetTimestamp() + mOptions.MatchStartDelayMs * Stopwatch.Frequency / 1000 - mEpoch;
        var firstDue = mEpoch + (earliest + period - 1) / period * period;
        var setup = new RefereeSetup(MatchIds.NewId(), room.Name, mContent, mOptions.MatchSeconds, message.RuntimeConfig, count, seats,
            BotTrophies(room, count), mServices.Time.GetUtcNow().ToUnixTimeMilliseconds())
        { BotNames = BotNames(room, count) };
        var referee = new MatchReferee(setup, mResults, RefereeMetrics, mLog, mServices.Time);
        var relay = new MatchRelay(room, owners, firstDue, period) { Referee = referee, MatchId = setup.MatchId, RuntimeConfig = message.RuntimeConfig };
        room.Relay = relay;
        mRelays.Add(relay);
        mReferees.Add(referee);
        AddToTickThread(relay);
        MatchCount = mRelays.Count;
        // A running match takes no one new: there would be no player index for them.
        if (room.IsOpen)
        {
            room.IsOpen = false;
            SendToRoom(room, new RoomStateChangedMessage { IsOpen = false, IsVisible = room.IsVisible, MaxPlayers = room.MaxPlayers });
        }
        Relist(room);
        SendToRoom(room, StartedMessage(relay));
        if (MayLog(peer, LogLevel.Information))
        {
            mLog.LogInformation("Room {Room} match {Match} started by actor {Actor}: {Players} player indices, {ConfigBytes} config bytes",
                room.Name, setup.MatchId, peer.ActorNumber, count, message.RuntimeConfig.Length);
        }
    }

    private static MatchStartedMessage StartedMessage(MatchRelay relay) => new()
    {
        ActorByPlayerIndex = relay.Owners.ToArray(),
        RuntimeConfig = relay.RuntimeConfig,
        TicksPerSecond = RunnerSettings.TICK_RATE,
        MatchId = relay.MatchId,
    };

    /// <summary>The trophies the master client shows for the bots, by player index (0 where it gave none).</summary>
    private static int[] BotTrophies(Room room, int playerCount) => IntsByPlayer(room, RefereeConstants.BOT_TROPHIES_PROPERTY, playerCount, 0);

    /// <summary>The bots' name numbers the master client gave the room, by player index (−1 where it gave none).</summary>
    private static int[] BotNames(Room room, int playerCount) => IntsByPlayer(room, RefereeConstants.BOT_NAMES_PROPERTY, playerCount, -1);

    /// <summary>A room property's int array by player index, each value at least <paramref name="floor"/>, which also fills the indices it lacks.</summary>
    private static int[] IntsByPlayer(Room room, string key, int playerCount, int floor)
    {
        var values = Enumerable.Repeat(floor, Math.Max(ProtocolConstants.MAX_ROOM_PLAYERS, playerCount)).ToArray();
        if (room.Properties.TryGetValue(key, out var value) && value is not null && value.TryGetIntArray(out var given))
        {
            for (var i = 0; i < values.Length && i < given.Length; i++)
            {
                values[i] = Math.Max(floor, given[i]);
            }
        }
        return values;
    }

    private static string Shorten(string text) =>
        Encoding.UTF8.GetByteCount(text) <= ProtocolConstants.MAX_STRING_BYTES ? text : text[..(ProtocolConstants.MAX_STRING_BYTES / 4)] + "…";

    private MatchRelay? RelayOf(RoomPeer peer, int playerIndex)
    {
        var relay = peer.Room?.Relay;
        if (relay is null || !relay.Owns(peer.ActorNumber, playerIndex))
        {
            Metrics.CountRejected();
            return null;
        }
        return relay;
    }

    /// <summary>Room thread: an input message goes whole into its match's inbox, for the match's tick thread.</summary>
    private void ReceiveInput(RoomPeer peer, ReadOnlySpan<byte> message)
    {
        if (peer.Room?.Relay is not { } relay)
        {
            Metrics.CountRejected();
            return;
        }
        if (!relay.Inbox.TryPost(peer, message))
        {
            // More than a tick's share arrived before the match's thread took any: the sender is over its rate.
            Metrics.CountRateLimited();
        }
    }

    /// <summary>Tick thread, under the room's gate: applies the input messages that arrived since the last pass.</summary>
    private void TakeInputs(MatchRelay relay, long now)
    {
        var batch = relay.Inbox.Take();
        for (var i = 0; i < batch.Count; i++)
        {
            var peer = batch.PeerAt(i);
            // The sender left the match since: nothing of it is taken any more.
            if (peer.Room?.Relay != relay || !InputMessageReader.TryParse(batch.MessageAt(i), out var message))
            {
                Metrics.CountRejected();
                continue;
            }
            peer.Ticks.Heard(Math.Min(message.AckTick, relay.LastConfirmedTick), now);
            if (message.Count == 0)
            {
                continue;
            }
            if (!relay.Owns(peer.ActorNumber, message.PlayerIndex) || !relay.AddInputs(message))
            {
                Metrics.CountRejected();
            }
        }
    }

    private void ReceivePlayerData(RoomPeer peer, PlayerDataMessage message)
    {
        if (peer.Room is not { } room)
        {
            Metrics.CountRejected();
            return;
        }
        lock (room.Gate)
        {
            var relay = RelayOf(peer, message.PlayerIndex);
            if (relay is not null && !relay.AddPlayerData(message.PlayerIndex, message.Data))
            {
                Metrics.CountRejected();
            }
        }
    }

    private void ReceiveChecksum(RoomPeer peer, ChecksumMessage message)
    {
        if (peer.Room is not { Relay: { } relay } room)
        {
            Metrics.CountRejected();
            return;
        }
        lock (room.Gate)
        {
            if (!relay.ReportChecksum(peer.ActorNumber, message.Tick, message.Checksum))
            {
                Metrics.CountRejected();
            }
        }
    }

    /// <summary>Tells each client whose checksum differs from the referee's that it has diverged, and only it.</summary>
    private void AnnounceDivergences(MatchRelay relay)
    {
        foreach (var divergence in relay.CompareChecksums())
        {
            Metrics.CountDesync();
            var peer = relay.Room.Players.Find(p => p.ActorNumber == divergence.ActorNumber);
            // A report outlives its sender's leave by at most a few seconds; those are too few to need a budget.
            if (peer is null || MayLog(peer, LogLevel.Warning))
            {
                mLog.LogWarning("Room {Room} desync: actor {Actor} (player {Player}, index {Index}) diverged from the referee at tick {Tick}: " +
                    "{Reported:X16} instead of {Reference:X16}", relay.Room.Name, divergence.ActorNumber, peer?.Account?.PlayerId,
                    divergence.PlayerIndex, divergence.Tick, divergence.Reported, divergence.Reference);
            }
            if (peer is null)
            {
                continue;
            }
            Send(peer, new DesyncMessage
            {
                Tick = divergence.Tick,
                ActorNumber = divergence.ActorNumber,
                ReferenceChecksum = divergence.Reference,
                ReportedChecksum = divergence.Reported,
            });
            // The client restores the referee's Frame and plays on; a client that diverges again and again is sent one
            // at most every few seconds, so reporting wrong checksums cannot make the server send snapshots without end.
            var now = Stopwatch.GetTimestamp();
            if (peer.LastResyncAt == 0 || now - peer.LastResyncAt >= RESYNC_INTERVAL_SECONDS * Stopwatch.Frequency)
            {
                peer.LastResyncAt = now;
                SendSnapshot(peer, relay, SnapshotReason.Resync);
            }
        }
    }

    /// <summary>
    /// Takes the referee's newest verified Frame on its worker, compresses it off this thread and sends it to the peer.
    /// A peer taking its seat back gets its ticks from the snapshot's tick on; if the referee has stopped, it cannot.
    /// </summary>
    private void SendSnapshot(RoomPeer peer, MatchRelay relay, SnapshotReason reason)
    {
        if (relay.Referee is not { } referee)
        {
            return;
        }
        RequestCompressedSnapshot(referee, () => SnapshotFailed(peer, relay, reason),
            (snapshot, data) => DeliverSnapshot(peer, relay, reason, snapshot, data));
    }

    /// <summary>
    /// Asks the referee for its newest verified Frame and compresses it off this thread; then, back on this thread,
    /// <paramref name="ready"/> gets it, or <paramref name="failed"/> runs when the referee has stopped.
    /// </summary>
    private void RequestCompressedSnapshot(MatchReferee referee, Action failed, Action<RefereeSnapshot, byte[]> ready) =>
        _ = referee.RequestSnapshotAsync().ContinueWith(task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                Post(failed);
                return;
            }
            var snapshot = task.Result;
            var data = SnapshotCompression.Compress(snapshot.Snapshot);
            Post(() => ready(snapshot, data));
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    private void DeliverSnapshot(RoomPeer peer, MatchRelay relay, SnapshotReason reason, RefereeSnapshot snapshot, byte[] data)
    {
        if (!IsCurrent(peer) || peer.Room?.Relay != relay)
        {
            return;
        }
        var parts = (data.Length + ProtocolConstants.MAX_SNAPSHOT_PART_BYTES - 1) / ProtocolConstants.MAX_SNAPSHOT_PART_BYTES;
        if (parts > ProtocolConstants.MAX_SNAPSHOT_PARTS)
        {
            mLog.LogError("Room {Room}: the referee's snapshot of tick {Tick} is {Bytes} bytes compressed, more than a snapshot may be; not sent",
                relay.Room.Name, snapshot.Tick, data.Length);
            return;
        }
        // In parts on the ordered channel, each within the fragments the network library assembles for one message.
        for (var part = 0; part < parts; part++)
        {
            var at = part * ProtocolConstants.MAX_SNAPSHOT_PART_BYTES;
            Send(peer, new SnapshotMessage
            {
                MatchId = relay.MatchId, Reason = reason, Tick = snapshot.Tick, Checksum = snapshot.Checksum, Part = part, Parts = parts,
                Data = data[at..Math.Min(data.Length, at + ProtocolConstants.MAX_SNAPSHOT_PART_BYTES)],
            });
        }
        if (reason == SnapshotReason.Rejoin)
        {
            lock (relay.Room.Gate)
            {
                peer.Ticks.Reset(snapshot.Tick, Stopwatch.GetTimestamp());
            }
        }
        if (MayLog(peer, LogLevel.Information))
        {
            mLog.LogInformation("Room {Room} sent actor {Actor} the referee's snapshot of tick {Tick} ({Bytes} bytes compressed) to {Reason}",
                relay.Room.Name, peer.ActorNumber, snapshot.Tick, data.Length, reason == SnapshotReason.Rejoin ? "rejoin" : "resynchronise");
        }
    }

    /// <summary>The referee stopped before it could give a snapshot: a peer taking its seat back leaves the match instead.</summary>
    private void SnapshotFailed(RoomPeer peer, MatchRelay relay, SnapshotReason reason)
    {
        if (reason != SnapshotReason.Rejoin || !IsCurrent(peer) || peer.Room?.Relay != relay)
        {
            return;
        }
        if (MayLog(peer, LogLevel.Information))
        {
            mLog.LogInformation("Room {Room}: the referee has stopped, actor {Actor} cannot take its seat back", relay.Room.Name, peer.ActorNumber);
        }
        RemoveFromRoom(peer);
        Send(peer, new LeftRoomMessage());
    }

    /// <summary>Sends each present peer the ticks it lacks, up to the newest; one that fell out of the history is dropped.</summary>
    private void SendTicks(MatchRelay relay, TickThread thread)
    {
        var now = Stopwatch.GetTimestamp();
        foreach (var peer in relay.Room.Players)
        {
            if (!SendTicksTo(peer, relay, relay.LastConfirmedTick, now, thread))
            {
                DropFallenBehind(peer);
            }
        }
    }

    /// <summary>
    /// Ends the connection of a peer that lacks ticks the history no longer holds, on the room thread. Apart from the
    /// loop over the peers, so that the loop captures nothing: a captured loop variable costs an allocation per peer and tick.
    /// </summary>
    private void DropFallenBehind(RoomPeer peer) => Post(() => peer.Peer.Disconnect(Encoding.UTF8.GetBytes("fell too far behind the match")));

    /// <summary>
    /// Sends a peer one packet with the ticks it lacks up to <paramref name="current"/>: the newest few (as many of
    /// <c>RedundantTicks</c> as it has not acknowledged), and older unacknowledged ones once a round trip and a margin
    /// have passed since they were last sent, as many as fit. Every packet says up to which tick the relay holds each
    /// player's inputs. A peer owed no resend gets the packet built for the first peer that lacked the same ticks. A
    /// peer that has gone silent gets a packet only every few ticks. A packet never passes the unreliable limit.
    /// False, sending nothing, when the peer lacks ticks the history no longer holds.
    /// </summary>
    private bool SendTicksTo(RoomPeer peer, MatchRelay relay, int current, long now, TickThread thread)
    {
        ref var state = ref peer.Ticks;
        if (state.AwaitingSnapshot)
        {
            return true;
        }
        if (state.AckTick + 1 < relay.OldestHistoryTick)
        {
            return false;
        }
        if (!state.SendsAt(current, now))
        {
            return true;
        }
        var packet = thread.Packet;
        var window = Math.Max(1, mOptions.RedundantTicks);
        var budget = Math.Min(TICK_PACKET_BUDGET, peer.Peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable));
        var requested = Math.Max(state.AckTick + 1, current - window + 1);
        var wait = TickSendState.ResendWait(peer.Peer.RoundTripTime);
        // A spectator sees each tick some ticks after it was confirmed; its resends wait from then.
        var resendWindow = window + relay.LastConfirmedTick - current;
        if (thread.Shared.TryGet(relay, current, requested, budget, out var first, out var shared)
            && state.ResendFrom(relay, first, resendWindow, now, wait) == 0)
        {
            thread.CountPacket(true);
            TrySend(peer, shared, DeliveryMethod.Unreliable);
            return true;
        }
        // The newest tick goes first and always fits; the repeated ones before it give way when the records are large.
        var windowStart = requested;
        while (!AppendRange(thread.Packet, relay, current, windowStart, current, budget, true))
        {
            windowStart++;
        }
        var resendFrom = state.ResendFrom(relay, windowStart, resendWindow, now, wait);
        if (resendFrom > 0)
        {
            var before = packet.Records;
            var end = windowStart - 1;
            AppendRange(thread.Packet, relay, current, resendFrom, end, budget, false);
            if (packet.Records > before)
            {
                state.Resent(resendFrom + packet.Records - before - 1, now);
            }
        }
        var writer = Writer;
        writer.Reset();
        packet.WriteTo(writer);
        if (resendFrom == 0)
        {
            // Caught up apart from the newest few: every peer that lacks the same ticks gets these bytes.
            thread.Shared.Add(relay, current, requested, budget, windowStart, writer.WrittenSpan);
        }
        thread.CountPacket(false);
        TrySend(peer, writer.WrittenSpan, DeliveryMethod.Unreliable);
        return true;
    }

    /// <summary>
    /// Appends the ticks from <paramref name="from"/> to <paramref name="to"/> in order while they fit. With
    /// <paramref name="fresh"/> the packet is started anew at <paramref name="current"/> first and false means not all
    /// of them fitted (nothing useful was kept); otherwise what fits stays and the answer is true.
    /// </summary>
    private static bool AppendRange(TicksPacketWriter packet, MatchRelay relay, int current, int from, int to, int budget, bool fresh)
    {
        if (fresh)
        {
            packet.Begin(current, relay.InputAcks);
        }
        for (var t = from; t <= to; t++)
        {
            if (!packet.TryAppend(relay.GetEncodedTick(t), budget))
            {
                return !fresh || from >= to;
            }
        }
        return true;
    }
}
