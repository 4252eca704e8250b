namespace Contrail.Protocol;

/// <summary>Client asks to join a random open, visible room of the lobby.</summary>
public sealed class JoinRandomRoomMessage : WireMessage
{
    public override MessageType Type => MessageType.JoinRandomRoom;

    internal override void WriteBody(WireWriter writer)
    {
    }
}
