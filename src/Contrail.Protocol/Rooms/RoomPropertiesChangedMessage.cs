/*
 * The body is exactly one property table, in which a removed key travels as the key followed by a
 * zero byte in place of a value.
 */
namespace Contrail.Protocol;

/// <summary>Room custom properties changed (null: the key was removed).</summary>
public sealed class RoomPropertiesChangedMessage : WireMessage
{
    public override MessageType Type => MessageType.RoomPropertiesChanged;

    public Dictionary<string, PropertyValue?> Properties { get; init; } = new(StringComparer.Ordinal);

    internal override void WriteBody(WireWriter writer) => PropertyTable.Write(writer, Properties);

    internal static RoomPropertiesChangedMessage ReadBody(ref WireReader reader) => new() { Properties = PropertyTable.Read(ref reader) };
}
