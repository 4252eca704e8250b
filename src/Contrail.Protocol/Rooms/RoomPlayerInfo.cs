namespace Contrail.Protocol;

/// <summary>One player of a room as the server describes it: network id (actor number), nickname, custom properties.</summary>
public sealed class RoomPlayerInfo
{
    public int ActorNumber { get; init; }

    public string NickName { get; init; } = string.Empty;

    public Dictionary<string, PropertyValue?> Properties { get; init; } = new(StringComparer.Ordinal);

    internal void Write(WireWriter writer)
    {
        writer.WriteInt32(ActorNumber);
        writer.WriteString(NickName);
        PropertyTable.Write(writer, Properties);
    }

    internal static RoomPlayerInfo Read(ref WireReader reader) => new()
    {
        ActorNumber = reader.ReadInt32InRange(1, int.MaxValue),
        NickName = reader.ReadString(ProtocolConstants.MAX_STRING_BYTES),
        Properties = PropertyTable.Read(ref reader),
    };
}
