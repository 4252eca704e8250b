namespace Contrail.Protocol;

/// <summary>A spectator tells the relay the newest tick up to which it holds every confirmed tick (unreliable, repeated).</summary>
public sealed class SpectatorAckMessage : WireMessage
{
    public override MessageType Type => MessageType.SpectatorAck;

    public int AckTick { get; init; }

    internal override void WriteBody(WireWriter writer) => writer.WriteInt32(AckTick);

    internal static SpectatorAckMessage ReadBody(ref WireReader reader) => new() { AckTick = reader.ReadInt32InRange(0, int.MaxValue) };
}
