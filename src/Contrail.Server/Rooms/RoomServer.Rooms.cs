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
        // Fill the oldest room first, so waiting players meet instead of spreading over many rooms.
        Room? target = null;
        foreach (var room in mRooms)
        {
            if (room.IsVisible && room.CanBeJoined)
            {
                target = room;
                break;
            }
        }
        if (target is null)
        {
            Send(peer, new OperationFailedMessage
            {
                Operation = MessageType.JoinRandomRoom,
                Code = ErrorCode.NoRoomAvailable,
                Message = "no open room",
            });
            return;
        }
        target.Players.Add(peer);
        peer.Room = target;
        Send(peer, target.ToJoinedMessage(false));
        SendToRoom(target, new PlayerJoinedMessage { Player = peer.ToInfo() }, peer);
        if (MayLog(peer, LogLevel.Information))
        {
            mLog.LogInformation("Actor {Actor} joined room {Room} ({Players}/{MaxPlayers})", peer.ActorNumber, target.Name, target.Players.Count, target.MaxPlayers);
        }
    }

    private void CreateRoom(RoomPeer peer, CreateRoomMessage message)
    {
        if (peer.Room is not null)
        {
            Fail(peer, MessageType.CreateRoom, ErrorCode.NotInLobby, "already in a room");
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
        var room = new Room($"room-{mNextRoomNumber}", message.MaxPlayers, message.IsOpen, message.IsVisible, mNextRoomNumber);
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
            if (room.Relay is not null)
            {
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
