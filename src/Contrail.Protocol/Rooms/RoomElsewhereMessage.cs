namespace Contrail.Protocol;

/// <summary>
/// The room a join or create found is hosted by another node of the service: the client connects there (the
/// same version, ticket and content) and claims the seat with <see cref="ClaimSeatMessage"/>. The token is
/// bound to the account and expires within seconds.
/// </summary>
public sealed class RoomElsewhereMessage : WireMessage
{
    public override MessageType Type => MessageType.RoomElsewhere;

    /// <summary>The node's room-service address as clients reach it (a name or an IP address).</summary>
    public string Host { get; init; } = string.Empty;

    public int Port { get; init; }

    public string SeatToken { get; init; } = string.Empty;

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteString(Host);
        writer.WriteInt32(Port);
        writer.WriteString(SeatToken);
    }

    internal static RoomElsewhereMessage ReadBody(ref WireReader reader)
    {
        var host = reader.ReadString(ProtocolConstants.MAX_STRING_BYTES);
        var port = reader.ReadInt32InRange(1, 65535);
        var token = reader.ReadString(ProtocolConstants.MAX_TICKET_BYTES);
        if (host.Length == 0 || token.Length == 0)
        {
            reader.Fail();
        }
        return new() { Host = host, Port = port, SeatToken = token };
    }
}
