namespace Contrail.Protocol;

/// <summary>Master client opens or closes, shows or hides its room, or lowers its maximum (0 keeps it).</summary>
public sealed class SetRoomStateMessage : WireMessage
{
    public override MessageType Type => MessageType.SetRoomState;

    public bool IsOpen { get; init; }

    public bool IsVisible { get; init; }

    public int MaxPlayers { get; init; }

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteBool(IsOpen);
        writer.WriteBool(IsVisible);
        writer.WriteByte((byte)MaxPlayers);
    }

    internal static SetRoomStateMessage ReadBody(ref WireReader reader) => new()
    {
        IsOpen = reader.ReadBool(),
        IsVisible = reader.ReadBool(),
        MaxPlayers = reader.ReadByteInRange(0, ProtocolConstants.MAX_ROOM_PLAYERS),
    };
}
