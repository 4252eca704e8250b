namespace Contrail.Protocol;

/// <summary>Master client merges these keys into the room's custom properties (null removes a key).</summary>
public sealed class SetRoomPropertiesMessage : WireMessage
{
    public override MessageType Type => MessageType.SetRoomProperties;

    public Dictionary<string, PropertyValue?> Properties { get; init; } = new(StringComparer.Ordinal);

    internal override void WriteBody(WireWriter writer) => PropertyTable.Write(writer, Properties);

    internal static SetRoomPropertiesMessage ReadBody(ref WireReader reader) => new() { Properties = PropertyTable.Read(ref reader) };
}
