/*
 * Turns a message into bytes and back: one type byte, then the fields its class writes in
 * WriteBody. Decoding reads the type byte, picks the matching class and lets its ReadBody continue
 * on the same reader. That reader records failures instead of throwing, so TryDecode judges them
 * after the body is read. A class must read its fields in the order it writes them, and a new
 * message type needs a case in the switch before it can be decoded.
 */
namespace Contrail.Protocol;

/// <summary>Encodes messages and decodes them without throwing: bad bytes give false.</summary>
public static class MessageCodec
{
    /// <summary>
    /// Appends at the writer's current position without resetting it, so a writer reused for a
    /// separate message has to be Reset first. A string over 255 UTF-8 bytes makes the writer
    /// throw.
    /// </summary>
    public static void Encode(WireMessage message, WireWriter writer)
    {
        writer.WriteByte((byte)message.Type);
        message.WriteBody(writer);
    }

    public static byte[] Encode(WireMessage message)
    {
        var writer = new WireWriter();
        Encode(message, writer);
        return writer.ToArray();
    }

    /// <summary>Decodes one whole message; trailing bytes, unknown types and out-of-range fields fail.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out WireMessage? message)
    {
        message = null;
        var reader = new WireReader(data);
        var type = (MessageType)reader.ReadByte();
        // Only empty data fails here, since the type takes a single byte.
        if (!reader.Ok)
        {
            return false;
        }
        // Types without fields are created directly and read nothing more. The reader goes by
        // reference because it is a struct: with a copy, the position and failure flag checked
        // below would not move.
        message = type switch
        {
            MessageType.JoinRandomRoom => new JoinRandomRoomMessage(),
            MessageType.CreateRoom => CreateRoomMessage.ReadBody(ref reader),
            MessageType.SetRoomProperties => SetRoomPropertiesMessage.ReadBody(ref reader),
            MessageType.SetPlayerProperties => SetPlayerPropertiesMessage.ReadBody(ref reader),
            MessageType.SetRoomState => SetRoomStateMessage.ReadBody(ref reader),
            MessageType.LeaveRoom => new LeaveRoomMessage(),
            MessageType.StartMatch => StartMatchMessage.ReadBody(ref reader),
            MessageType.JoinLobby => JoinLobbyMessage.ReadBody(ref reader),
            MessageType.JoinOrCreateRoom => JoinOrCreateRoomMessage.ReadBody(ref reader),
            MessageType.ListMatches => new ListMatchesMessage(),
            MessageType.Spectate => SpectateMessage.ReadBody(ref reader),
            MessageType.StopSpectating => new StopSpectatingMessage(),
            MessageType.SpectatorAck => SpectatorAckMessage.ReadBody(ref reader),
            MessageType.RunningMatches => RunningMatchesMessage.ReadBody(ref reader),
            MessageType.SpectateStarted => SpectateStartedMessage.ReadBody(ref reader),
            MessageType.SnapshotPart => SnapshotPartMessage.ReadBody(ref reader),
            MessageType.SpectateEnded => SpectateEndedMessage.ReadBody(ref reader),
            MessageType.ClaimSeat => ClaimSeatMessage.ReadBody(ref reader),
            MessageType.Input => InputMessage.ReadBody(ref reader),
            MessageType.PlayerData => PlayerDataMessage.ReadBody(ref reader),
            MessageType.Checksum => ChecksumMessage.ReadBody(ref reader),
            MessageType.Welcome => WelcomeMessage.ReadBody(ref reader),
            MessageType.JoinedRoom => JoinedRoomMessage.ReadBody(ref reader),
            MessageType.OperationFailed => OperationFailedMessage.ReadBody(ref reader),
            MessageType.PlayerJoined => PlayerJoinedMessage.ReadBody(ref reader),
            MessageType.PlayerLeft => PlayerLeftMessage.ReadBody(ref reader),
            MessageType.RoomPropertiesChanged => RoomPropertiesChangedMessage.ReadBody(ref reader),
            MessageType.PlayerPropertiesChanged => PlayerPropertiesChangedMessage.ReadBody(ref reader),
            MessageType.RoomStateChanged => RoomStateChangedMessage.ReadBody(ref reader),
            MessageType.LeftRoom => new LeftRoomMessage(),
            MessageType.ServerInfo => ServerInfoMessage.ReadBody(ref reader),
            MessageType.MasterChanged => MasterChangedMessage.ReadBody(ref reader),
            MessageType.RoomElsewhere => RoomElsewhereMessage.ReadBody(ref reader),
            MessageType.MatchStarted => MatchStartedMessage.ReadBody(ref reader),
            MessageType.Ticks => TicksMessage.ReadBody(ref reader),
            MessageType.Desync => DesyncMessage.ReadBody(ref reader),
            MessageType.MatchResult => MatchResultMessage.ReadBody(ref reader),
            MessageType.Snapshot => SnapshotMessage.ReadBody(ref reader),
            _ => null,
        };
        // A ReadBody returns an object even after a failed read, filled with fallback values, so
        // it must be dropped here. A SpectatorAck takes 5 bytes, the type and an Int32: with 4
        // bytes Ok is false, with 6 AtEnd is false.
        if (message is null || !reader.Ok || !reader.AtEnd)
        {
            message = null;
            return false;
        }
        return true;
    }
}
