namespace Contrail.Protocol;

/// <summary>A player left the client's room; names the master client after the departure.</summary>
public sealed class PlayerLeftMessage : WireMessage
{
    public override MessageType Type => MessageType.PlayerLeft;

    public int ActorNumber { get; init; }

    public int MasterActorNumber { get; init; }

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(ActorNumber);
        writer.WriteInt32(MasterActorNumber);
    }

    internal static PlayerLeftMessage ReadBody(ref WireReader reader) => new()
    {
        ActorNumber = reader.ReadInt32InRange(1, int.MaxValue),
        MasterActorNumber = reader.ReadInt32InRange(1, int.MaxValue),
    };
}
