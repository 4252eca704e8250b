namespace Contrail.Protocol;

/// <summary>
/// Client changes its own player: the nickname when one is given, and the custom properties, merged or
/// (with <see cref="Replace"/>) replacing the whole table. Works in the lobby too, so a nickname set before
/// joining is carried into the room.
/// </summary>
public sealed class SetPlayerPropertiesMessage : WireMessage
{
    public override MessageType Type => MessageType.SetPlayerProperties;

    public string? NickName { get; init; }

    public bool Replace { get; init; }

    public Dictionary<string, PropertyValue?> Properties { get; init; } = new(StringComparer.Ordinal);

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteBool(NickName is not null);
        if (NickName is not null)
        {
            writer.WriteString(NickName);
        }
        writer.WriteBool(Replace);
        PropertyTable.Write(writer, Properties);
    }

    internal static SetPlayerPropertiesMessage ReadBody(ref WireReader reader) => new()
    {
        NickName = reader.ReadBool() ? reader.ReadString(ProtocolConstants.MAX_STRING_BYTES) : null,
        Replace = reader.ReadBool(),
        Properties = PropertyTable.Read(ref reader),
    };
}
