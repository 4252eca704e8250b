namespace Contrail.Protocol;

/// <summary>
/// Relay tells a client that its checksum of a tick differs from the referee's, the server's own simulation of
/// the match: that client has diverged. Only the diverged client gets it.
/// </summary>
public sealed class DesyncMessage : WireMessage
{
    public override MessageType Type => MessageType.Desync;

    public int Tick { get; init; }

    /// <summary>The diverged client (the recipient).</summary>
    public int ActorNumber { get; init; }

    /// <summary>The referee's checksum of the tick.</summary>
    public ulong ReferenceChecksum { get; init; }

    /// <summary>The checksum the client reported.</summary>
    public ulong ReportedChecksum { get; init; }

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(Tick);
        writer.WriteInt32(ActorNumber);
        writer.WriteUInt64(ReferenceChecksum);
        writer.WriteUInt64(ReportedChecksum);
    }

    internal static DesyncMessage ReadBody(ref WireReader reader) => new()
    {
        Tick = reader.ReadInt32InRange(1, int.MaxValue),
        ActorNumber = reader.ReadInt32InRange(1, int.MaxValue),
        ReferenceChecksum = reader.ReadUInt64(),
        ReportedChecksum = reader.ReadUInt64(),
    };
}
