namespace Contrail.Protocol;

/// <summary>
/// Client asks to watch the match of a room as a spectator: no seat, no input, not counted by the room. The server
/// answers <see cref="SpectateStartedMessage"/> (a few seconds later) or refuses with an OperationFailed.
/// </summary>
public sealed class SpectateMessage : WireMessage
{
    public override MessageType Type => MessageType.Spectate;

    public string RoomName { get; init; } = string.Empty;

    internal override void WriteBody(WireWriter writer) => writer.WriteString(RoomName);

    internal static SpectateMessage ReadBody(ref WireReader reader) => new() { RoomName = reader.ReadString(ProtocolConstants.MAX_KEY_BYTES) };
}
