using System.Text;

namespace Contrail.Protocol;

/// <summary>Wire form of a custom-property table: a count, then key and value pairs; a null value removes the key.</summary>
public static class PropertyTable
{
    /// <summary>Whether a key is non-empty and within the wire bound.</summary>
    public static bool IsValidKey(string key) =>
        key.Length > 0 && Encoding.UTF8.GetByteCount(key) <= ProtocolConstants.MAX_KEY_BYTES;

    public static void Write(WireWriter writer, IReadOnlyDictionary<string, PropertyValue?> table)
    {
        if (table.Count > ProtocolConstants.MAX_PROPERTIES)
        {
            throw new ArgumentOutOfRangeException(nameof(table), $"at most {ProtocolConstants.MAX_PROPERTIES} properties");
        }
        writer.WriteByte((byte)table.Count);
        foreach (var (key, value) in table)
        {
            if (!IsValidKey(key))
            {
                throw new ArgumentException($"invalid property key '{key}'", nameof(table));
            }
            writer.WriteString(key);
            if (value is null)
            {
                writer.WriteByte(0);
            }
            else
            {
                value.Write(writer);
            }
        }
    }

    public static Dictionary<string, PropertyValue?> Read(ref WireReader reader)
    {
        var count = reader.ReadByteInRange(0, ProtocolConstants.MAX_PROPERTIES);
        var table = new Dictionary<string, PropertyValue?>(count, StringComparer.Ordinal);
        for (var i = 0; i < count && reader.Ok; i++)
        {
            var key = reader.ReadString(ProtocolConstants.MAX_KEY_BYTES);
            if (key.Length == 0)
            {
                reader.Fail();
                break;
            }
            var kindByte = reader.Remaining > 0 ? PeekIsNull(ref reader) : false;
            var value = kindByte ? null : PropertyValue.Read(ref reader);
            if (!reader.Ok || !table.TryAdd(key, value))
            {
                reader.Fail();
            }
        }
        return table;
    }

    private static bool PeekIsNull(ref WireReader reader)
    {
        // A zero kind byte stands for "remove this key"; consume it here, leave other kinds to the value reader.
        var copy = reader;
        if (copy.ReadByte() == 0)
        {
            reader.ReadByte();
            return true;
        }
        return false;
    }
}
