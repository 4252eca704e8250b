namespace Contrail.Protocol;

/// <summary>Relay announces that clients reported different checksums for a tick.</summary>
public sealed class DesyncMessage : WireMessage
{
    public override MessageType Type => MessageType.Desync;

    public int Tick { get; init; }

    internal override void WriteBody(WireWriter writer) => writer.WriteInt32(Tick);

    internal static DesyncMessage ReadBody(ref WireReader reader) => new() { Tick = reader.ReadInt32InRange(1, int.MaxValue) };
}
