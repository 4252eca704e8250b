namespace Contrail.Protocol;

/// <summary>
/// Server's first message on a new connection: what the client needs to load the same content as the server
/// (the match length), before it joins the lobby with <see cref="JoinLobbyMessage"/>.
/// </summary>
public sealed class ServerInfoMessage : WireMessage
{
    public override MessageType Type => MessageType.ServerInfo;

    /// <summary>Seconds a match lasts; 0 for the length the content itself gives.</summary>
    public int MatchSeconds { get; init; }

    /// <summary>
    /// Seconds the server keeps the seat of a player whose connection dropped in a running match; a client that has
    /// not rejoined by then knows the match is lost to it.
    /// </summary>
    public int RejoinGraceSeconds { get; init; }

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(MatchSeconds);
        writer.WriteInt32(RejoinGraceSeconds);
    }

    internal static ServerInfoMessage ReadBody(ref WireReader reader) => new()
    {
        MatchSeconds = reader.ReadInt32InRange(0, ProtocolConstants.MAX_MATCH_SECONDS),
        RejoinGraceSeconds = reader.ReadInt32InRange(0, ProtocolConstants.MAX_REJOIN_GRACE_SECONDS),
    };
}
