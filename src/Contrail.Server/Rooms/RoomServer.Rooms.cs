using System.Diagnostics;
using Contrail.Protocol;

namespace Contrail.Server;

public sealed partial class RoomServer
{
    /// <summary>Seconds a player who became master because another did not start has, at least, to start the match.</summary>
    private const int MASTER_HANDOVER_SECONDS = 4;

    private void JoinRandomRoom(RoomPeer peer)
    {
        if (peer.Room is not null)
        {
            Fail(peer, MessageType.JoinRandomRoom, ErrorCode.NotInLobby, "already in a room");
            return;
        }
        Place(peer, MessageType.JoinRandomRoom, new RoomRequest(peer.Account!.PlayerId, true, null));
    }

    private void CreateRoom(RoomPeer peer, CreateRoomMessage message)
    {
        if (peer.Room is not null)
        {
            Fail(peer, MessageType.CreateRoom, ErrorCode.NotInLobby, "already in a room");
            return;
        }
        Place(peer, MessageType.CreateRoom, new RoomRequest(peer.Account!.PlayerId, false, MessageCodec.Encode(message)));
    }

    /// <summary>
    /// Joining a random room or creating one, as one request to the directory: players who ask at the same moment are
    /// answered one after the other, so the first makes the room and the others find it.
    /// </summary>
    private void JoinOrCreateRoom(RoomPeer peer, JoinOrCreateRoomMessage message)
    {
        if (peer.Room is not null)
        {
            Fail(peer, MessageType.JoinOrCreateRoom, ErrorCode.NotInLobby, "already in a room");
            return;
        }
        var create = MessageCodec.Encode(new CreateRoomMessage { MaxPlayers = message.MaxPlayers, IsOpen = true, IsVisible = true });
        Place(peer, MessageType.JoinOrCreateRoom, new RoomRequest(peer.Account!.PlayerId, JoinOpenRoom: true, CreateRoom: create));
    }

    private void JoinRoom(RoomPeer peer, Room target) => Seat(peer, target, false);

    /// <summary>
    /// Makes the room a client asked for (<paramref name="encoded"/>: its create request) with it as the master client,
    /// under the name the directory gave when it gave one that is free.
    /// </summary>
    private void CreateLocalRoom(RoomPeer peer, MessageType operation, byte[] encoded, string? name)
    {
        if (!MessageCodec.TryDecode(encoded, out var decoded) || decoded is not CreateRoomMessage message)
        {
            Fail(peer, operation, ErrorCode.InvalidArgument, "the room to make could not be read");
            return;
        }
        if (mRooms.Count >= mOptions.MaxRooms)
        {
            Fail(peer, operation, ErrorCode.TooManyRooms, "the server holds too many rooms");
            if (MayLog(peer, LogLevel.Warning))
            {
                mLog.LogWarning("Actor {Actor} could not create a room: limit of {MaxRooms} rooms reached", peer.ActorNumber, mOptions.MaxRooms);
            }
            return;
        }
        if (name is null || mRooms.Exists(r => r.Name == name))
        {
            name = $"{mDirectory.RoomNamePrefix}room-{mNextRoomNumber}";
        }
        var room = new Room(name, message.MaxPlayers, message.IsOpen, message.IsVisible, mNextRoomNumber);
        mNextRoomNumber++;
        foreach (var (key, value) in message.Properties)
        {
            if (value is not null)
            {
                room.Properties[key] = value;
            }
        }
        room.MasterActorNumber = peer.ActorNumber;
        room.MasterDeadline = Stopwatch.GetTimestamp() + MasterTimeout;
        mRooms.Add(room);
        RoomCount = mRooms.Count;
        if (MayLog(peer, LogLevel.Information))
        {
            mLog.LogInformation("Actor {Actor} created room {Room} (max {MaxPlayers}, open {IsOpen}, visible {IsVisible})",
                peer.ActorNumber, room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible);
        }
        Seat(peer, room, true);
    }

    /// <summary>Puts the peer in the room and tells it and the others.</summary>
    private void Seat(RoomPeer peer, Room room, bool created)
    {
        room.Players.Add(peer);
        peer.Room = room;
        peer.JoinedRoomAt = Stopwatch.GetTimestamp();
        Relist(room);
        Send(peer, room.ToJoinedMessage(created));
        if (!created)
        {
            SendToRoom(room, new PlayerJoinedMessage { Player = peer.ToInfo() }, peer);
            if (MayLog(peer, LogLevel.Information))
            {
                mLog.LogInformation("Actor {Actor} joined room {Room} ({Players}/{MaxPlayers})", peer.ActorNumber, room.Name, room.Players.Count, room.MaxPlayers);
            }
        }
    }

    private long MasterTimeout => mOptions.MasterTimeoutSeconds * Stopwatch.Frequency;

    /// <summary>When a player who has just become master must have started the match: a few seconds on at least, and not before its own room wait is over.</summary>
    private long HandoverDeadline(RoomPeer master, long now) => Math.Max(now + MASTER_HANDOVER_SECONDS * Stopwatch.Frequency, master.JoinedRoomAt + MasterTimeout);

    /// <summary>
    /// Once a second: a master client that has not started its room's match within the room wait and a margin hands
    /// the part on to the next player in join order (whose own wait is then over or soon will be), so an idle master
    /// traps nobody; and kept seats whose grace has run out are given up.
    /// </summary>
    private void CheckRooms(long now)
    {
        for (var r = mRooms.Count - 1; r >= 0; r--)
        {
            var room = mRooms[r];
            for (var i = room.Away.Count - 1; i >= 0; i--)
            {
                if (now > room.Away[i].Deadline)
                {
                    GiveUpSeat(room.Away[i], "did not come back in time");
                }
            }
            if (room.Relay is null && room.Players.Count > 1 && now > room.MasterDeadline)
            {
                var at = room.Players.FindIndex(p => p.ActorNumber == room.MasterActorNumber);
                var next = room.Players[(at + 1) % room.Players.Count];
                var idle = room.MasterActorNumber;
                room.MasterActorNumber = next.ActorNumber;
                room.MasterDeadline = HandoverDeadline(next, now);
                SendToRoom(room, new MasterChangedMessage { MasterActorNumber = next.ActorNumber });
                if (MayLog(next, LogLevel.Information))
                {
                    mLog.LogInformation("Room {Room}: master client {Idle} did not start the match within {Seconds} s; actor {Actor} is master now",
                        room.Name, idle, mOptions.MasterTimeoutSeconds, next.ActorNumber);
                }
            }
        }
    }

    private void SetRoomProperties(RoomPeer peer, SetRoomPropertiesMessage message)
    {
        // Only the master client writes the room's properties: they are what starts the match on every client.
        var room = MasterRoomOrFail(peer, MessageType.SetRoomProperties, "only the master client sets room properties");
        if (room is null)
        {
            return;
        }
        if (!Merge(room.Properties, message.Properties, false))
        {
            Fail(peer, MessageType.SetRoomProperties, ErrorCode.InvalidArgument, "too many room properties");
            return;
        }
        SendToRoom(room, new RoomPropertiesChangedMessage { Properties = message.Properties });
        if (MayLog(peer, LogLevel.Debug))
        {
            mLog.LogDebug("Room {Room} properties set by actor {Actor}: {Keys}", room.Name, peer.ActorNumber, LogText.Keys(message.Properties.Keys));
        }
    }

    private void SetPlayerProperties(RoomPeer peer, SetPlayerPropertiesMessage message)
    {
        if (message.NickName is not null && message.NickName.Any(char.IsControl))
        {
            Fail(peer, MessageType.SetPlayerProperties, ErrorCode.InvalidArgument, "nickname holds control characters");
            return;
        }
        if (!Merge(peer.Properties, message.Properties, message.Replace))
        {
            Fail(peer, MessageType.SetPlayerProperties, ErrorCode.InvalidArgument, "too many player properties");
            return;
        }
        if (message.NickName is not null && message.NickName != peer.NickName)
        {
            RefreshNickName(peer);
        }
        if (peer.Room is { } room)
        {
            SendToRoom(room, new PlayerPropertiesChangedMessage
            {
                ActorNumber = peer.ActorNumber,
                NickName = peer.NickName,
                Replace = message.Replace,
                Properties = message.Properties,
            });
            if (MayLog(peer, LogLevel.Debug))
            {
                mLog.LogDebug("Room {Room} actor {Actor} set player properties: {Keys}", room.Name, peer.ActorNumber, LogText.Keys(message.Properties.Keys));
            }
        }
    }

    private void SetRoomState(RoomPeer peer, SetRoomStateMessage message)
    {
        var room = MasterRoomOrFail(peer, MessageType.SetRoomState, "only the master client opens, closes or hides the room");
        if (room is null)
        {
            return;
        }
        if (message.MaxPlayers != 0 && message.MaxPlayers < room.Players.Count)
        {
            Fail(peer, MessageType.SetRoomState, ErrorCode.InvalidArgument, "maximum below the number of players");
            return;
        }
        room.IsOpen = message.IsOpen;
        room.IsVisible = message.IsVisible;
        if (message.MaxPlayers != 0)
        {
            room.MaxPlayers = message.MaxPlayers;
        }
        Relist(room);
        SendToRoom(room, new RoomStateChangedMessage { IsOpen = room.IsOpen, IsVisible = room.IsVisible, MaxPlayers = room.MaxPlayers });
        if (MayLog(peer, LogLevel.Information))
        {
            mLog.LogInformation("Room {Room} state set by actor {Actor}: open {IsOpen}, visible {IsVisible}, max {MaxPlayers}",
                room.Name, peer.ActorNumber, room.IsOpen, room.IsVisible, room.MaxPlayers);
        }
    }

    private void LeaveRoom(RoomPeer peer)
    {
        if (peer.Room is null)
        {
            Fail(peer, MessageType.LeaveRoom, ErrorCode.NotInRoom, "not in a room");
            return;
        }
        RemoveFromRoom(peer);
        Send(peer, new LeftRoomMessage());
    }

    /// <summary>The peer leaves its room for good; a seat it held in the room's match is given up.</summary>
    private void RemoveFromRoom(RoomPeer peer)
    {
        var room = peer.Room!;
        // The match's tick thread reads the players, their acknowledgements and seats; they change while it waits.
        lock (room.Gate)
        {
            TakeOut(peer);
            room.Relay?.PlayerLeft(peer.ActorNumber);
            if (MayLog(peer, LogLevel.Information))
            {
                mLog.LogInformation("Actor {Actor} left room {Room}", peer.ActorNumber, room.Name);
            }
            AfterDeparture(room, peer, false);
        }
    }

    /// <summary>
    /// Whether the peer's seat outlives its connection: it holds a player index in a match that still runs, and
    /// seats have a grace.
    /// </summary>
    private bool KeepsSeat(RoomPeer peer) =>
        mOptions.RejoinGraceSeconds > 0 && peer.Account is not null && peer.Room?.Relay is { } relay
        && relay.HoldsSeat(peer.ActorNumber) && relay.Referee is not { IsDone: true };

    /// <summary>
    /// The peer's connection dropped in a running match: it leaves the room, its plane goes to the AI, and its seat is
    /// kept for <c>Rooms:RejoinGraceSeconds</c> for the account to take back, counted from the last packet heard
    /// (<paramref name="silentMs"/> before now), as the client counts it.
    /// </summary>
    private void LeaveForNow(RoomPeer peer, int silentMs)
    {
        var room = peer.Room!;
        var account = peer.Account!;
        lock (room.Gate)
        {
            TakeOut(peer);
            var seat = new AwaySeat(room, account, peer.ActorNumber, peer.NickName, new Dictionary<string, PropertyValue?>(peer.Properties, StringComparer.Ordinal),
                Stopwatch.GetTimestamp() + mOptions.RejoinGraceSeconds * Stopwatch.Frequency - silentMs * Stopwatch.Frequency / 1000);
            room.Away.Add(seat);
            mAwaySeats[account.PlayerId] = seat;
            room.Relay!.PlayerAway(peer.ActorNumber);
            if (MayLog(peer, LogLevel.Information))
            {
                mLog.LogInformation("Actor {Actor} (player {Player}) dropped from the match of room {Room}; the seat is kept for {Seconds} s",
                    peer.ActorNumber, account.PlayerId, room.Name, mOptions.RejoinGraceSeconds);
            }
            AfterDeparture(room, peer, true);
        }
    }

    /// <summary>A kept seat is given up: its player has left the match for good and the referee judges it so.</summary>
    private void GiveUpSeat(AwaySeat seat, string why)
    {
        var room = seat.Room;
        lock (room.Gate)
        {
            room.Away.Remove(seat);
            if (mAwaySeats.TryGetValue(seat.Account.PlayerId, out var kept) && kept == seat)
            {
                mAwaySeats.Remove(seat.Account.PlayerId);
            }
            room.Relay?.PlayerLeft(seat.ActorNumber);
            mLog.LogInformation("Room {Room}: the seat of actor {Actor} (player {Player}) is given up: {Why}", room.Name, seat.ActorNumber,
                seat.Account.PlayerId, why);
            if (room.IsEmpty)
            {
                RemoveRoom(room, null);
            }
        }
    }

    /// <summary>
    /// The account takes its kept seat back on this new connection: the seat's actor number, name and properties, the
    /// room, the match start again and, once the referee has given it, the snapshot to play on from.
    /// </summary>
    private void Rejoin(RoomPeer peer, AwaySeat seat)
    {
        var room = seat.Room;
        var relay = room.Relay!;
        lock (room.Gate)
        {
            room.Away.Remove(seat);
            mAwaySeats.Remove(seat.Account.PlayerId);
            peer.ActorNumber = seat.ActorNumber;
            foreach (var (key, value) in seat.Properties)
            {
                peer.Properties[key] = value;
            }
            if (room.Players.Count == 0)
            {
                room.MasterActorNumber = peer.ActorNumber;
            }
            Seat(peer, room, false);
            Send(peer, StartedMessage(relay));
            peer.Ticks.Reset(0, Stopwatch.GetTimestamp());
            peer.Ticks.AwaitingSnapshot = true;
            relay.PlayerReturning(peer.ActorNumber);
        }
        SendSnapshot(peer, relay, SnapshotReason.Rejoin);
        if (MayLog(peer, LogLevel.Information))
        {
            mLog.LogInformation("Actor {Actor} (player {Player}) takes its seat in the match of room {Room} back", peer.ActorNumber,
                seat.Account.PlayerId, room.Name);
        }
    }

    private static void TakeOut(RoomPeer peer)
    {
        peer.Room!.Players.Remove(peer);
        peer.Room = null;
        peer.Ticks = default;
    }

    /// <summary>After a player left: the room goes when nobody is left or may come back, else the others hear of it.</summary>
    private void AfterDeparture(Room room, RoomPeer peer, bool mayReturn)
    {
        if (room.IsEmpty)
        {
            RemoveRoom(room, peer);
            return;
        }
        if (room.Players.Count == 0)
        {
            Relist(room);
            return;
        }
        if (room.MasterActorNumber == peer.ActorNumber)
        {
            var master = room.Players[0];
            room.MasterActorNumber = master.ActorNumber;
            room.MasterDeadline = HandoverDeadline(master, Stopwatch.GetTimestamp());
            if (MayLog(peer, LogLevel.Information))
            {
                mLog.LogInformation("Room {Room} master client is now actor {Actor}", room.Name, room.MasterActorNumber);
            }
        }
        Relist(room);
        SendToRoom(room, new PlayerLeftMessage { ActorNumber = peer.ActorNumber, MasterActorNumber = room.MasterActorNumber, MayReturn = mayReturn });
    }

    /// <summary>Removes an empty room and its match; the line about it counts against <paramref name="by"/>'s budget, when a peer left last.</summary>
    private void RemoveRoom(Room room, RoomPeer? by)
    {
        mRooms.Remove(room);
        mDirectory.Unlisted(room.Name);
        foreach (var seat in room.Away)
        {
            mAwaySeats.Remove(seat.Account.PlayerId);
        }
        room.Away.Clear();
        if (room.Relay is not null)
        {
            // Under the room's gate (every caller holds it): the match's tick thread drops it on its next pass.
            room.Relay.Ended = true;
            mRelays.Remove(room.Relay);
            EndSpectators(room.Relay, "the match is over: its players have left");
            room.Relay.Referee?.Close();
            MatchCount = mRelays.Count;
        }
        RoomCount = mRooms.Count;
        if (by is null || MayLog(by, LogLevel.Information))
        {
            mLog.LogInformation("Room {Room} removed (empty)", room.Name);
        }
    }

    /// <summary>Merges changes into a table (null removes a key); false, changing nothing, when the result would be too large.</summary>
    private static bool Merge(Dictionary<string, PropertyValue?> table, Dictionary<string, PropertyValue?> changes, bool replace)
    {
        var merged = replace ? new Dictionary<string, PropertyValue?>(StringComparer.Ordinal) : new Dictionary<string, PropertyValue?>(table, StringComparer.Ordinal);
        foreach (var (key, value) in changes)
        {
            if (value is null)
            {
                merged.Remove(key);
            }
            else
            {
                merged[key] = value;
            }
        }
        if (merged.Count > ProtocolConstants.MAX_PROPERTIES)
        {
            return false;
        }
        table.Clear();
        foreach (var (key, value) in merged)
        {
            table[key] = value;
        }
        return true;
    }
}
