/*
 * Sends one player's current nickname together with a property table, and a flag that tells the
 * receiver whether that table replaces the old one or is merged into it.
 */
namespace Contrail.Protocol;

/// <summary>A room player's nickname or custom properties changed; with <see cref="Replace"/> the table was replaced.</summary>
public sealed class PlayerPropertiesChangedMessage : WireMessage
{
    public override MessageType Type => MessageType.PlayerPropertiesChanged;

    public int ActorNumber { get; init; }

    public string NickName { get; init; } = string.Empty;

    public bool Replace { get; init; }

    public Dictionary<string, PropertyValue?> Properties { get; init; } = new(StringComparer.Ordinal);

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(ActorNumber);
        writer.WriteString(NickName);
        writer.WriteBool(Replace);
        PropertyTable.Write(writer, Properties);
    }

    /// <summary>
    /// Object initializers run in the order written, so these assignments are the wire order and
    /// have to stay in step with WriteBody.
    /// </summary>
    internal static PlayerPropertiesChangedMessage ReadBody(ref WireReader reader) => new()
    {
        ActorNumber = reader.ReadInt32InRange(1, int.MaxValue),
        NickName = reader.ReadString(ProtocolConstants.MAX_STRING_BYTES),
        Replace = reader.ReadBool(),
        Properties = PropertyTable.Read(ref reader),
    };
}
