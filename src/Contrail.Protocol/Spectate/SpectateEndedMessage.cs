namespace Contrail.Protocol;

/// <summary>The match a client watches is over for it (the players left, it fell too far behind); the reason is a text to show.</summary>
public sealed class SpectateEndedMessage : WireMessage
{
    public override MessageType Type => MessageType.SpectateEnded;

    public string Reason { get; init; } = string.Empty;

    internal override void WriteBody(WireWriter writer) => writer.WriteString(Reason);

    internal static SpectateEndedMessage ReadBody(ref WireReader reader) => new() { Reason = reader.ReadString(ProtocolConstants.MAX_STRING_BYTES) };
}
