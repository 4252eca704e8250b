/*
 * Holds one immutable property value, tagged by Kind, with the payload in whichever field that
 * kind uses. Values come either from the Of factories, which check the wire bounds and throw, or
 * from Read, which reports bad input through the reader instead. PropertyTable calls Write and
 * Read for each entry and deals with null values itself, so a kind byte of 0 is not handled here.
 * Arrays are copied on the way in and out through the public methods, which keeps equality and
 * hash code stable.
 */
using System.Text;

namespace Contrail.Protocol;

/// <summary>A room or player custom property value: an int, a bool, a string or an int array.</summary>
public sealed class PropertyValue : IEquatable<PropertyValue>
{
    /// <summary>
    /// Serves two kinds: the number of an Int, and 1 or 0 for a Bool. It stays 0 for the other
    /// kinds.
    /// </summary>
    private readonly int mInt;
    private readonly string? mString;
    private readonly int[]? mArray;

    private PropertyValue(PropertyKind kind, int intValue, string? text, int[]? array)
    {
        Kind = kind;
        mInt = intValue;
        mString = text;
        mArray = array;
    }

    public PropertyKind Kind { get; }

    public static PropertyValue Of(int value) => new(PropertyKind.Int, value, null, null);

    public static PropertyValue Of(bool value) => new(PropertyKind.Bool, value ? 1 : 0, null, null);

    /// <summary>A string value; fails when its UTF-8 form exceeds the wire bound.</summary>
    public static PropertyValue Of(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (Encoding.UTF8.GetByteCount(value) > ProtocolConstants.MAX_STRING_BYTES)
        {
            throw new ArgumentOutOfRangeException(nameof(value), $"at most {ProtocolConstants.MAX_STRING_BYTES} UTF-8 bytes");
        }
        return new(PropertyKind.String, 0, value, null);
    }

    /// <summary>An int-array value (copied); fails when longer than the wire bound.</summary>
    public static PropertyValue Of(int[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length > ProtocolConstants.MAX_INT_ARRAY_LENGTH)
        {
            throw new ArgumentOutOfRangeException(nameof(value), $"at most {ProtocolConstants.MAX_INT_ARRAY_LENGTH} entries");
        }
        // The copy detaches the value from the caller's array, so later writes to that array
        // cannot change it.
        return new(PropertyKind.IntArray, 0, null, (int[])value.Clone());
    }

    public bool TryGetInt(out int value)
    {
        // A value of another kind yields 0 and false, so a Bool holding true does not come out as
        // the number 1.
        value = Kind == PropertyKind.Int ? mInt : 0;
        return Kind == PropertyKind.Int;
    }

    public bool TryGetBool(out bool value)
    {
        value = Kind == PropertyKind.Bool && mInt == 1;
        return Kind == PropertyKind.Bool;
    }

    public bool TryGetString(out string value)
    {
        value = mString ?? string.Empty;
        return Kind == PropertyKind.String;
    }

    /// <summary>A copy of the array when this is an int array.</summary>
    public bool TryGetIntArray(out int[] value)
    {
        value = mArray is null ? [] : (int[])mArray.Clone();
        return Kind == PropertyKind.IntArray;
    }

    public bool Equals(PropertyValue? other)
    {
        if (other is null || other.Kind != Kind)
        {
            return false;
        }
        // The kinds are already known to match, so Of(1) and Of(true) differ although both store 1
        // in mInt. Arrays are compared entry by entry, not by reference.
        return Kind switch
        {
            PropertyKind.String => mString == other.mString,
            PropertyKind.IntArray => mArray!.AsSpan().SequenceEqual(other.mArray),
            _ => mInt == other.mInt,
        };
    }

    public override bool Equals(object? obj) => Equals(obj as PropertyValue);

    /// <summary>
    /// Arrays add only their length. Equal arrays still hash alike, as they must; [1,2] and [3,4]
    /// collide and are told apart by Equals.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, mInt, mString, mArray?.Length ?? 0);

    public override string ToString() => Kind switch
    {
        PropertyKind.Int => mInt.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PropertyKind.Bool => mInt == 1 ? "true" : "false",
        PropertyKind.String => mString!,
        _ => "[" + string.Join(",", mArray!) + "]",
    };

    internal void Write(WireWriter writer)
    {
        // The kind byte comes first because Read picks the payload's layout from it.
        writer.WriteByte((byte)Kind);
        switch (Kind)
        {
            case PropertyKind.Int:
                writer.WriteInt32(mInt);
                break;
            case PropertyKind.Bool:
                writer.WriteBool(mInt == 1);
                break;
            case PropertyKind.String:
                writer.WriteString(mString!);
                break;
            default:
                // MAX_INT_ARRAY_LENGTH was enforced when the value was made, and Read applies the
                // same bound to this length byte.
                writer.WriteByte((byte)mArray!.Length);
                foreach (var v in mArray)
                {
                    writer.WriteInt32(v);
                }
                break;
        }
    }

    internal static PropertyValue? Read(ref WireReader reader)
    {
        var kind = (PropertyKind)reader.ReadByte();
        switch (kind)
        {
            case PropertyKind.Int:
                return Of(reader.ReadInt32());
            case PropertyKind.Bool:
                return Of(reader.ReadBool());
            case PropertyKind.String:
                // Uses the constructor rather than Of, since the byte limit is already passed to
                // ReadString and wire input should fail the reader, not throw.
                return new(PropertyKind.String, 0, reader.ReadString(ProtocolConstants.MAX_STRING_BYTES), null);
            case PropertyKind.IntArray:
                var length = reader.ReadByteInRange(0, ProtocolConstants.MAX_INT_ARRAY_LENGTH);
                // Each entry takes 4 bytes, so a length of 3 needs 12 remaining. Checking this
                // before the allocation means a short message creates no array.
                if (!reader.Ok || reader.Remaining < length * 4)
                {
                    reader.Fail();
                    return null;
                }
                var array = new int[length];
                for (var i = 0; i < length; i++)
                {
                    array[i] = reader.ReadInt32();
                }
                // The array was just created here and nobody else holds it, so no copy is needed.
                return new(PropertyKind.IntArray, 0, null, array);
            default:
                reader.Fail();
                return null;
        }
    }
}
