/*
 * Sends all three room settings together, whichever of them changed, so the receiver can overwrite
 * its copy without merging.
 */
namespace Contrail.Protocol;

/// <summary>The room was opened or closed, shown or hidden, or its maximum changed.</summary>
public sealed class RoomStateChangedMessage : WireMessage
{
    public override MessageType Type => MessageType.RoomStateChanged;

    public bool IsOpen { get; init; }

    public bool IsVisible { get; init; }

    public int MaxPlayers { get; init; }

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteBool(IsOpen);
        writer.WriteBool(IsVisible);
        writer.WriteByte((byte)MaxPlayers);
    }

    /// <summary>
    /// The initializer's order is the read order and matches WriteBody. A maximum of 0 is refused
    /// here.
    /// </summary>
    internal static RoomStateChangedMessage ReadBody(ref WireReader reader) => new()
    {
        IsOpen = reader.ReadBool(),
        IsVisible = reader.ReadBool(),
        MaxPlayers = reader.ReadByteInRange(1, ProtocolConstants.MAX_ROOM_PLAYERS),
    };
}
