namespace Contrail.Framework;

/// <summary>
/// A byte-aligned stream over a fixed buffer: ints are 4 bytes little-endian, a bool is one byte (1 for true).
/// Reading a bool yields true only for the byte 1. Reading past the written or given length throws
/// <see cref="IndexOutOfRangeException"/>; writing past the buffer throws <see cref="InvalidOperationException"/>.
/// </summary>
public sealed class ByteStream
{
    private byte[] mBuffer;
    private int mLength;

    /// <summary>An empty stream for writing with a buffer of <paramref name="capacity"/> bytes.</summary>
    public ByteStream(int capacity)
    {
        mBuffer = new byte[capacity];
    }

    /// <summary>A stream for reading the first <paramref name="length"/> bytes of <paramref name="data"/> (not copied).</summary>
    public ByteStream(byte[] data, int length)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)length, (uint)data.Length, nameof(length));
        mBuffer = data;
        mLength = length;
    }

    public ByteStream(byte[] data)
        : this(data, data.Length)
    {
    }

    /// <summary>The next byte to read or write.</summary>
    public int Position { get; set; }

    /// <summary>Bytes that can be read: the given data, or the furthest point written so far.</summary>
    public int Length => mLength;

    public int Capacity => mBuffer.Length;

    /// <summary>The written or readable bytes.</summary>
    public ReadOnlySpan<byte> Data => mBuffer.AsSpan(0, mLength);

    /// <summary>Rewinds to position 0 and forgets what was written, keeping the buffer.</summary>
    public void Reset()
    {
        Position = 0;
        mLength = 0;
    }

    /// <summary>Starts reading <paramref name="data"/> from position 0, reusing the buffer when it is big enough.</summary>
    public void SetReadData(ReadOnlySpan<byte> data)
    {
        if (data.Length > mBuffer.Length)
        {
            mBuffer = new byte[data.Length];
        }
        data.CopyTo(mBuffer);
        mLength = data.Length;
        Position = 0;
    }

    public byte[] ToArray() => Data.ToArray();

    public void WriteByte(byte value)
    {
        if (Position >= mBuffer.Length)
        {
            throw new InvalidOperationException($"Byte stream capacity of {mBuffer.Length} bytes exceeded");
        }
        mBuffer[Position++] = value;
        if (Position > mLength)
        {
            mLength = Position;
        }
    }

    public byte ReadByte()
    {
        if (Position >= mLength)
        {
            throw new IndexOutOfRangeException($"Read past the end of a byte stream of {mLength} bytes");
        }
        return mBuffer[Position++];
    }

    public void WriteInt(int value)
    {
        WriteByte((byte)value);
        WriteByte((byte)(value >> 8));
        WriteByte((byte)(value >> 16));
        WriteByte((byte)(value >> 24));
    }

    public int ReadInt()
    {
        if (Position + 4 > mLength)
        {
            throw new IndexOutOfRangeException($"Read past the end of a byte stream of {mLength} bytes");
        }
        int value = mBuffer[Position] | (mBuffer[Position + 1] << 8) | (mBuffer[Position + 2] << 16) | (mBuffer[Position + 3] << 24);
        Position += 4;
        return value;
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>True only for the byte 1; any other byte reads as false.</summary>
    public bool ReadBool() => ReadByte() == 1;

    /// <summary>Writes or reads <paramref name="value"/>, so that one routine serves both directions.</summary>
    public void Serialize(ref int value, bool write)
    {
        if (write)
        {
            WriteInt(value);
        }
        else
        {
            value = ReadInt();
        }
    }

    /// <inheritdoc cref="Serialize(ref int, bool)"/>
    public void Serialize(ref bool value, bool write)
    {
        if (write)
        {
            WriteBool(value);
        }
        else
        {
            value = ReadBool();
        }
    }
}
