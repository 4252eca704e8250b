namespace Contrail.Protocol;

/// <summary>Server accepted the connection; the client is in the default lobby with this network id.</summary>
public sealed class WelcomeMessage : WireMessage
{
    public override MessageType Type => MessageType.Welcome;

    public int ActorNumber { get; init; }

    public string ServerVersion { get; init; } = ProtocolConstants.GAME_VERSION;

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(ActorNumber);
        writer.WriteString(ServerVersion);
    }

    internal static WelcomeMessage ReadBody(ref WireReader reader) => new()
    {
        ActorNumber = reader.ReadInt32InRange(1, int.MaxValue),
        ServerVersion = reader.ReadString(ProtocolConstants.MAX_KEY_BYTES),
    };
}
