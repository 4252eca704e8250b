namespace Contrail.Protocol;

/// <summary>
/// A player left the client's room; names the master client after the departure. <see cref="MayReturn"/> tells
/// that the player's connection dropped in a running match and the seat is kept for a while.
/// </summary>
public sealed class PlayerLeftMessage : WireMessage
{
    public override MessageType Type => MessageType.PlayerLeft;

    public int ActorNumber { get; init; }

    public int MasterActorNumber { get; init; }

    public bool MayReturn { get; init; }

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(ActorNumber);
        writer.WriteInt32(MasterActorNumber);
        writer.WriteBool(MayReturn);
    }

    internal static PlayerLeftMessage ReadBody(ref WireReader reader) => new()
    {
        ActorNumber = reader.ReadInt32InRange(1, int.MaxValue),
        MasterActorNumber = reader.ReadInt32InRange(1, int.MaxValue),
        MayReturn = reader.ReadBool(),
    };
}
