namespace Contrail.Protocol;

/// <summary>
/// Server accepted the lobby join; the client is in the default lobby with this network id, seated as the
/// account its ticket belongs to, under that account's display name.
/// </summary>
public sealed class WelcomeMessage : WireMessage
{
    public override MessageType Type => MessageType.Welcome;

    public int ActorNumber { get; init; }

    public string ServerVersion { get; init; } = ProtocolConstants.GAME_VERSION;

    /// <summary>The nickname every other player sees: the account's display name.</summary>
    public string NickName { get; init; } = string.Empty;

    /// <summary>
    /// The server seats the client back in the match it asked to rejoin (<see cref="JoinLobbyMessage.RejoinMatchId"/>):
    /// the room, the match start and a snapshot follow. False when it asked and the seat is gone.
    /// </summary>
    public bool Rejoined { get; init; }

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(ActorNumber);
        writer.WriteString(ServerVersion);
        writer.WriteString(NickName);
        writer.WriteBool(Rejoined);
    }

    internal static WelcomeMessage ReadBody(ref WireReader reader) => new()
    {
        ActorNumber = reader.ReadInt32InRange(1, int.MaxValue),
        ServerVersion = reader.ReadString(ProtocolConstants.MAX_KEY_BYTES),
        NickName = reader.ReadString(ProtocolConstants.MAX_STRING_BYTES),
        Rejoined = reader.ReadBool(),
    };
}
