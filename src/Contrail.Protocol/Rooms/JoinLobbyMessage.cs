namespace Contrail.Protocol;

/// <summary>
/// Client's first message after the server's <see cref="ServerInfoMessage"/>: the player's back-end session
/// ticket, which binds the connection to that account, and the hash of the content it will play with. The
/// server answers with <see cref="WelcomeMessage"/> or ends the connection with the reason.
/// </summary>
public sealed class JoinLobbyMessage : WireMessage
{
    public override MessageType Type => MessageType.JoinLobby;

    public string Ticket { get; init; } = string.Empty;

    /// <summary>The content hash (<see cref="ProtocolConstants.CONTENT_HASH_BYTES"/> bytes).</summary>
    public byte[] ContentHash { get; init; } = [];

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteString(Ticket);
        writer.WriteShortBytes(ContentHash);
    }

    internal static JoinLobbyMessage ReadBody(ref WireReader reader)
    {
        var ticket = reader.ReadString(ProtocolConstants.MAX_TICKET_BYTES);
        var hash = reader.ReadShortBytes(ProtocolConstants.CONTENT_HASH_BYTES);
        if (hash.Length != ProtocolConstants.CONTENT_HASH_BYTES)
        {
            reader.Fail();
        }
        return new() { Ticket = ticket, ContentHash = hash };
    }
}
