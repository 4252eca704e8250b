using System.Buffers.Binary;
using System.Text;

namespace Contrail.Protocol;

/// <summary>
/// Bounds-checked reader. A read past the end or a value out of range marks the reader failed and
/// returns a default, so decoders check <see cref="Ok"/> once at the end instead of throwing.
/// </summary>
public ref struct WireReader
{
    private static readonly UTF8Encoding mStrictUtf8 = new(false, true);

    private readonly ReadOnlySpan<byte> mData;
    private int mPosition;

    public WireReader(ReadOnlySpan<byte> data)
    {
        mData = data;
        mPosition = 0;
        Ok = true;
    }

    public bool Ok { get; private set; }

    public readonly int Remaining => mData.Length - mPosition;

    public readonly bool AtEnd => mPosition == mData.Length;

    public void Fail() => Ok = false;

    public byte ReadByte()
    {
        if (!Ok || Remaining < 1)
        {
            Ok = false;
            return 0;
        }
        return mData[mPosition++];
    }

    /// <summary>Reads a bool; any byte other than 0 or 1 fails the message.</summary>
    public bool ReadBool()
    {
        var b = ReadByte();
        if (b > 1)
        {
            Ok = false;
        }
        return b == 1;
    }

    public int ReadInt32()
    {
        if (!Ok || Remaining < 4)
        {
            Ok = false;
            return 0;
        }
        var value = BinaryPrimitives.ReadInt32LittleEndian(mData.Slice(mPosition, 4));
        mPosition += 4;
        return value;
    }

    public ulong ReadUInt64()
    {
        if (!Ok || Remaining < 8)
        {
            Ok = false;
            return 0;
        }
        var value = BinaryPrimitives.ReadUInt64LittleEndian(mData.Slice(mPosition, 8));
        mPosition += 8;
        return value;
    }

    /// <summary>
    /// Reads a number written by <see cref="WireWriter.WriteVarUInt"/>; fails unless it lies in [0, <paramref name="max"/>].
    /// A number written with more bytes than it needs fails too, so every number has one form.
    /// </summary>
    public int ReadVarUInt(int max)
    {
        var value = ReadVarUInt32();
        if (!Ok || max < 0 || value > (uint)max)
        {
            Ok = false;
            return 0;
        }
        return (int)value;
    }

    /// <summary>Reads a number written by <see cref="WireWriter.WriteVarInt"/>; fails unless it lies in [min, max].</summary>
    public int ReadVarInt(int min, int max)
    {
        var zigzag = ReadVarUInt32();
        var value = (int)(zigzag >> 1) ^ -(int)(zigzag & 1);
        if (!Ok || value < min || value > max)
        {
            Ok = false;
            return min;
        }
        return value;
    }

    private uint ReadVarUInt32()
    {
        uint value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            if (!Ok)
            {
                return 0;
            }
            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                // A last group of 0 after the first, or bits past the 32nd, would be a second form of a number.
                if ((b == 0 && shift > 0) || (shift == 28 && b > 0x0F))
                {
                    Ok = false;
                    return 0;
                }
                return value;
            }
        }
        Ok = false;
        return 0;
    }

    /// <summary>Reads an int and fails unless it lies in [min, max].</summary>
    public int ReadInt32InRange(int min, int max)
    {
        var value = ReadInt32();
        if (value < min || value > max)
        {
            Ok = false;
            return min;
        }
        return value;
    }

    public int ReadByteInRange(int min, int max)
    {
        int value = ReadByte();
        if (value < min || value > max)
        {
            Ok = false;
            return min;
        }
        return value;
    }

    public byte[] ReadShortBytes(int maxLength)
    {
        int length = ReadByte();
        return ReadRaw(length, maxLength);
    }

    public byte[] ReadBytes(int maxLength)
    {
        if (!Ok || Remaining < 2)
        {
            Ok = false;
            return [];
        }
        int length = BinaryPrimitives.ReadUInt16LittleEndian(mData.Slice(mPosition, 2));
        mPosition += 2;
        return ReadRaw(length, maxLength);
    }

    public string ReadString(int maxBytes)
    {
        int length = ReadByte();
        if (!Ok || length > maxBytes || length > Remaining)
        {
            Ok = false;
            return string.Empty;
        }
        try
        {
            var value = mStrictUtf8.GetString(mData.Slice(mPosition, length));
            mPosition += length;
            return value;
        }
        catch (DecoderFallbackException)
        {
            Ok = false;
            return string.Empty;
        }
    }

    private byte[] ReadRaw(int length, int maxLength)
    {
        if (!Ok || length > maxLength || length > Remaining)
        {
            Ok = false;
            return [];
        }
        var bytes = mData.Slice(mPosition, length).ToArray();
        mPosition += length;
        return bytes;
    }
}
