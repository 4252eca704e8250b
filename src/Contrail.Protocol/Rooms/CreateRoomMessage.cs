/*
 * Carries the settings of a new room: WriteBody and ReadBody handle the same fields in the same
 * order, so a change to one needs the other.
 */
namespace Contrail.Protocol;

/// <summary>Client creates a room and joins it.</summary>
public sealed class CreateRoomMessage : WireMessage
{
    public override MessageType Type => MessageType.CreateRoom;

    public int MaxPlayers { get; init; } = ProtocolConstants.MAX_ROOM_PLAYERS;

    public bool IsVisible { get; init; } = true;

    public bool IsOpen { get; init; } = true;

    /// <summary>
    /// Ordinal comparison keeps keys that differ only in case apart: "map" and "Map" are two
    /// properties.
    /// </summary>
    public Dictionary<string, PropertyValue?> Properties { get; init; } = new(StringComparer.Ordinal);

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteByte((byte)MaxPlayers);
        writer.WriteBool(IsVisible);
        writer.WriteBool(IsOpen);
        PropertyTable.Write(writer, Properties);
    }

    /// <summary>
    /// The player limit must be at least 1; unlike the count in StartMatchMessage, 0 is out of
    /// range here.
    /// </summary>
    internal static CreateRoomMessage ReadBody(ref WireReader reader) => new()
    {
        MaxPlayers = reader.ReadByteInRange(1, ProtocolConstants.MAX_ROOM_PLAYERS),
        IsVisible = reader.ReadBool(),
        IsOpen = reader.ReadBool(),
        Properties = PropertyTable.Read(ref reader),
    };
}
