namespace Contrail.Protocol;

/// <summary>
/// The server gave the master client's part to another player of the room: the master had not started the match
/// within the room wait and a margin, so the room would otherwise never start.
/// </summary>
public sealed class MasterChangedMessage : WireMessage
{
    public override MessageType Type => MessageType.MasterChanged;

    public int MasterActorNumber { get; init; }

    internal override void WriteBody(WireWriter writer) => writer.WriteInt32(MasterActorNumber);

    internal static MasterChangedMessage ReadBody(ref WireReader reader) =>
        new() { MasterActorNumber = reader.ReadInt32InRange(1, int.MaxValue) };
}
