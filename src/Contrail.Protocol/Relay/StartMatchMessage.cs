namespace Contrail.Protocol;

/// <summary>
/// Master client starts the relay. <see cref="PlayerCount"/> 0 means one player index per room player;
/// a larger count adds slots that no one owns (flagged not present).
/// </summary>
public sealed class StartMatchMessage : WireMessage
{
    public override MessageType Type => MessageType.StartMatch;

    public int PlayerCount { get; init; }

    /// <summary>The runtime configuration, opaque to the server, handed to every client unchanged.</summary>
    public byte[] RuntimeConfig { get; init; } = [];

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteByte((byte)PlayerCount);
        writer.WriteBytes(RuntimeConfig);
    }

    internal static StartMatchMessage ReadBody(ref WireReader reader) => new()
    {
        PlayerCount = reader.ReadByteInRange(0, ProtocolConstants.MAX_ROOM_PLAYERS),
        RuntimeConfig = reader.ReadBytes(ProtocolConstants.MAX_RUNTIME_CONFIG_BYTES),
    };
}
