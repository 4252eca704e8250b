/*
 * Gives each supported type one routine for both directions: it writes the value while Writing is
 * true and otherwise replaces it with what the stream holds. A record can so list its fields once,
 * and the order of those calls is the format, since nothing in the stream names a field. Mode and
 * bounds checks come from the typed methods and the bit routines beneath them.
 */
namespace Contrail.Framework;

public sealed partial class BitStream
{
    public void Serialize(ref bool value)
    {
        if (Writing)
        {
            WriteBool(value);
        }
        else
        {
            value = ReadBool();
        }
    }

    public void Serialize(ref byte value)
    {
        if (Writing)
        {
            WriteByte(value);
        }
        else
        {
            value = ReadByte();
        }
    }

    public void Serialize(ref ushort value)
    {
        if (Writing)
        {
            WriteUShort(value);
        }
        else
        {
            value = ReadUShort();
        }
    }

    public void Serialize(ref int value)
    {
        if (Writing)
        {
            WriteInt(value);
        }
        else
        {
            value = ReadInt();
        }
    }

    public void Serialize(ref uint value)
    {
        if (Writing)
        {
            WriteUInt(value);
        }
        else
        {
            value = ReadUInt();
        }
    }

    public void Serialize(ref long value)
    {
        if (Writing)
        {
            WriteLong(value);
        }
        else
        {
            value = ReadLong();
        }
    }

    public void Serialize(ref FP value)
    {
        if (Writing)
        {
            WriteFP(value);
        }
        else
        {
            value = ReadFP();
        }
    }

    public void Serialize(ref FPVector2 value)
    {
        // X then Y, 128 bits in all, the same order as WriteFPVector2.
        Serialize(ref value.X);
        Serialize(ref value.Y);
    }

    public void Serialize(ref string? value)
    {
        if (Writing)
        {
            WriteString(value);
        }
        else
        {
            value = ReadString();
        }
    }

    public void Serialize(ref byte[]? value)
    {
        if (Writing)
        {
            WriteByteArray(value);
        }
        else
        {
            value = ReadByteArray();
        }
    }

    /// <summary>A 32-bit enum as its int value.</summary>
    public void SerializeEnum<T>(ref T value) where T : unmanaged, Enum
    {
        // The casts below reinterpret four bytes; with a byte-sized enum they would read and
        // overwrite its neighbours in memory.
        if (System.Runtime.CompilerServices.Unsafe.SizeOf<T>() != 4)
        {
            throw new ArgumentException($"{typeof(T).Name} is not a 32-bit enum");
        }
        // Works on a copy: writing leaves it as it was, so the store back changes nothing, while
        // reading fills it and the store delivers the result.
        var raw = System.Runtime.CompilerServices.Unsafe.As<T, int>(ref value);
        Serialize(ref raw);
        value = System.Runtime.CompilerServices.Unsafe.As<int, T>(ref raw);
    }
}
