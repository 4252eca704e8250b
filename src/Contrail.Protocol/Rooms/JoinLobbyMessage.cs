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

    /// <summary>
    /// The running match whose connection this client lost and whose seat it takes back (the id of its
    /// <see cref="MatchStartedMessage"/>); empty to start afresh, which gives up any seat the account still holds.
    /// </summary>
    public string RejoinMatchId { get; init; } = string.Empty;

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteString(Ticket);
        writer.WriteShortBytes(ContentHash);
        writer.WriteString(RejoinMatchId);
    }

    internal static JoinLobbyMessage ReadBody(ref WireReader reader)
    {
        var ticket = reader.ReadString(ProtocolConstants.MAX_TICKET_BYTES);
        var hash = reader.ReadShortBytes(ProtocolConstants.CONTENT_HASH_BYTES);
        if (hash.Length != ProtocolConstants.CONTENT_HASH_BYTES)
        {
            reader.Fail();
        }
        var rejoin = reader.ReadString(ProtocolConstants.MAX_KEY_BYTES);
        return new() { Ticket = ticket, ContentHash = hash, RejoinMatchId = rejoin };
    }
}
