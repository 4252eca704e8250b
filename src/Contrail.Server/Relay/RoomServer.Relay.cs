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
        for (var i = 0; i < room.Players.Count; i++)
        {
            var player = room.Players[i];
            owners[i] = player.ActorNumber;
            player.AckTick = 0;
            player.ResendCursor = 0;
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
        var relay = new MatchRelay(room, owners, firstDue, period) { Referee = referee };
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
        SendToRoom(room, new MatchStartedMessage { ActorByPlayerIndex = owners, RuntimeConfig = message.RuntimeConfig, TicksPerSecond = RunnerSettings.TICK_RATE });
        if (MayLog(peer, LogLevel.Information))
        {
            mLog.LogInformation("Room {Room} match {Match} started by actor {Actor}: {Players} player indices, {ConfigBytes} config bytes",
                room.Name, setup.MatchId, peer.ActorNumber, count, message.RuntimeConfig.Length);
        }
    }

    /// <summary>The trophies the master client shows for the bots, by player index (0 where it gave none).</summary>
    private static int[] BotTrophies(Room room, int playerCount)
    {
        var trophies = new int[Math.Max(ProtocolConstants.MAX_ROOM_PLAYERS, playerCount)];
        if (room.Properties.TryGetValue(RefereeConstants.BOT_TROPHIES_PROPERTY, out var value) && value is not null
            && value.TryGetIntArray(out var shown))
        {
            for (var i = 0; i < trophies.Length && i < shown.Length; i++)
            {
                trophies[i] = Math.Max(0, shown[i]);
            }
        }
        return trophies;
    }

    /// <summary>The bots' name numbers the master client gave the room, by player index (−1 where it gave none).</summary>
    private static int[] BotNames(Room room, int playerCount)
    {
        var names = Enumerable.Repeat(-1, Math.Max(ProtocolConstants.MAX_ROOM_PLAYERS, playerCount)).ToArray();
        if (room.Properties.TryGetValue(RefereeConstants.BOT_NAMES_PROPERTY, out var value) && value is not null
            && value.TryGetIntArray(out var given))
        {
            for (var i = 0; i < names.Length && i < given.Length; i++)
            {
                names[i] = Math.Max(-1, given[i]);
            }
        }
        return names;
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
    private void TakeInputs(MatchRelay relay)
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
            peer.AckTick = Math.Max(peer.AckTick, Math.Min(message.AckTick, relay.LastConfirmedTick));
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
        }
    }

    /// <summary>Sends each present peer the ticks it lacks, up to the newest; one that fell out of the history is dropped.</summary>
    private void SendTicks(MatchRelay relay, TickThread thread)
    {
        foreach (var peer in relay.Room.Players)
        {
            if (!SendTicksTo(peer, relay, relay.LastConfirmedTick, thread))
            {
                Post(() => peer.Peer.Disconnect(Encoding.UTF8.GetBytes("fell too far behind the match")));
            }
        }
    }

    /// <summary>
    /// Sends a peer the ticks it lacks up to <paramref name="current"/>: always that one, then as many of the newest
    /// few before it as fit, then older unacknowledged ones from a moving cursor in the room left, so a long gap
    /// refills at a packet's worth per tick. A packet never passes the unreliable limit, whatever the inputs,
    /// player data and acks. False, sending nothing, when the peer lacks ticks the history no longer holds.
    /// </summary>
    private bool SendTicksTo(RoomPeer peer, MatchRelay relay, int current, TickThread thread)
    {
        if (peer.AckTick + 1 < relay.OldestHistoryTick)
        {
            return false;
        }
        var packetTicks = thread.PacketTicks;
        packetTicks.Clear();
        var room = Math.Min(TICK_PACKET_BUDGET, peer.Peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable))
            - TicksMessage.HEADER_BYTES;
        // Newest first, so the repeated ones are what gives way when the records are large.
        var lowest = Math.Max(peer.AckTick + 1, current - mOptions.RedundantTicks + 1);
        var newStart = current + 1;
        while (newStart > lowest && relay.GetEncodedTick(newStart - 1).Length <= room)
        {
            newStart--;
            room -= relay.GetEncodedTick(newStart).Length;
        }
        var resendStart = peer.AckTick + 1;
        var resendEnd = newStart - 1;
        if (resendStart <= resendEnd)
        {
            // Walk the unacknowledged range round-robin, wrapping inside the packet, so the oldest gap is refilled
            // even while the range keeps growing at its newer end.
            var cursor = peer.ResendCursor < resendStart || peer.ResendCursor > resendEnd ? resendStart : peer.ResendCursor;
            var limit = Math.Min(resendEnd - resendStart + 1, ProtocolConstants.MAX_TICKS_PER_MESSAGE - (current - newStart + 1));
            while (packetTicks.Count < limit)
            {
                var length = relay.GetEncodedTick(cursor).Length;
                if (length > room)
                {
                    break;
                }
                packetTicks.Add(cursor);
                room -= length;
                cursor = cursor == resendEnd ? resendStart : cursor + 1;
            }
            peer.ResendCursor = cursor;
        }
        for (var t = newStart; t <= current; t++)
        {
            packetTicks.Add(t);
        }
        if (packetTicks.Count == 0)
        {
            return true;
        }
        var writer = Writer;
        writer.Reset();
        TicksMessage.WriteHeader(writer, packetTicks.Count);
        foreach (var t in packetTicks)
        {
            writer.WriteRaw(relay.GetEncodedTick(t));
        }
        TrySend(peer, writer.WrittenSpan, DeliveryMethod.Unreliable);
        return true;
    }
}
