using Contrail.Protocol;

namespace Contrail.Server;

public sealed partial class RoomServer
{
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

    private void JoinRoom(RoomPeer peer, Room target)
    {
        target.Players.Add(peer);
        peer.Room = target;
        Relist(target);
        Send(peer, target.ToJoinedMessage(false));
        SendToRoom(target, new PlayerJoinedMessage { Player = peer.ToInfo() }, peer);
        if (MayLog(peer, LogLevel.Information))
        {
            mLog.LogInformation("Actor {Actor} joined room {Room} ({Players}/{MaxPlayers})", peer.ActorNumber, target.Name, target.Players.Count, target.MaxPlayers);
        }
    }

    /// <summary>
    /// Makes the room a client asked for (<paramref name="encoded"/>: its create request) with it as the master client,
    /// under the name the directory gave when it gave one that is free.
    /// </summary>
    private void CreateLocalRoom(RoomPeer peer, byte[] encoded, string? name)
    {
        if (!MessageCodec.TryDecode(encoded, out var decoded) || decoded is not CreateRoomMessage message)
        {
            Fail(peer, MessageType.CreateRoom, ErrorCode.InvalidArgument, "the room to make could not be read");
            return;
        }
        if (mRooms.Count >= mOptions.MaxRooms)
        {
            Fail(peer, MessageType.CreateRoom, ErrorCode.TooManyRooms, "the server holds too many rooms");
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
        room.Players.Add(peer);
        room.MasterActorNumber = peer.ActorNumber;
        peer.Room = room;
        mRooms.Add(room);
        RoomCount = mRooms.Count;
        Relist(room);
        Send(peer, room.ToJoinedMessage(true));
        if (MayLog(peer, LogLevel.Information))
        {
            mLog.LogInformation("Actor {Actor} created room {Room} (max {MaxPlayers}, open {IsOpen}, visible {IsVisible})",
                peer.ActorNumber, room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible);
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

    private void RemoveFromRoom(RoomPeer peer)
    {
        var room = peer.Room!;
        // The match's tick thread reads the players and their acknowledgements; they change while it waits.
        lock (room.Gate)
        {
            RemoveFromRoom(peer, room);
        }
    }

    private void RemoveFromRoom(RoomPeer peer, Room room)
    {
        room.Players.Remove(peer);
        peer.Room = null;
        peer.AckTick = 0;
        peer.ResendCursor = 0;
        room.Relay?.PlayerLeft(peer.ActorNumber);
        if (MayLog(peer, LogLevel.Information))
        {
            mLog.LogInformation("Actor {Actor} left room {Room}", peer.ActorNumber, room.Name);
        }
        if (room.Players.Count == 0)
        {
            mRooms.Remove(room);
            mDirectory.Unlisted(room.Name);
            if (room.Relay is not null)
            {
                room.Relay.Ended = true;
                mRelays.Remove(room.Relay);
                EndSpectators(room.Relay, "the match is over: its players have left");
                room.Relay.Referee?.Close();
                MatchCount = mRelays.Count;
            }
            RoomCount = mRooms.Count;
            if (MayLog(peer, LogLevel.Information))
            {
                mLog.LogInformation("Room {Room} removed (empty)", room.Name);
            }
            return;
        }
        if (room.MasterActorNumber == peer.ActorNumber)
        {
            room.MasterActorNumber = room.Players[0].ActorNumber;
            if (MayLog(peer, LogLevel.Information))
            {
                mLog.LogInformation("Room {Room} master client is now actor {Actor}", room.Name, room.MasterActorNumber);
            }
        }
        Relist(room);
        SendToRoom(room, new PlayerLeftMessage { ActorNumber = peer.ActorNumber, MasterActorNumber = room.MasterActorNumber });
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
