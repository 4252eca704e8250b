using System.Buffers.Binary;

namespace Contrail.Server;

/// <summary>
/// The confirmed ticks on their way from the relay's thread to a referee's worker: one writer, one reader, a fixed
/// ring of bytes holding length-prefixed tick records. Neither side locks or allocates; a full ring refuses the
/// record and the relay offers it again later.
/// </summary>
internal sealed class TickQueue
{
    private const int LENGTH_BYTES = 2;

    private readonly byte[] mRing;
    private readonly int mMask;
    private long mWritten;
    private long mRead;

    /// <summary>A queue of <paramref name="capacityBytes"/> bytes, a power of two.</summary>
    public TickQueue(int capacityBytes)
    {
        if (capacityBytes < 1024 || (capacityBytes & (capacityBytes - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(capacityBytes), "a power of two of at least 1024");
        }
        mRing = new byte[capacityBytes];
        mMask = capacityBytes - 1;
    }

    /// <summary>Largest record the queue takes.</summary>
    public const int MAX_RECORD_BYTES = ushort.MaxValue;

    /// <summary>True when nothing waits to be read (reader's view).</summary>
    public bool IsEmpty => Volatile.Read(ref mWritten) == mRead;

    /// <summary>Writer only: appends a record; false, writing nothing, when it does not fit now.</summary>
    public bool TryWrite(ReadOnlySpan<byte> record)
    {
        if (record.Length > MAX_RECORD_BYTES)
        {
            throw new ArgumentOutOfRangeException(nameof(record), "a tick record is at most 65535 bytes");
        }
        var needed = LENGTH_BYTES + record.Length;
        var written = mWritten;
        if (written + needed - Volatile.Read(ref mRead) > mRing.Length)
        {
            return false;
        }
        Span<byte> length = stackalloc byte[LENGTH_BYTES];
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)record.Length);
        Copy(length, written);
        Copy(record, written + LENGTH_BYTES);
        Volatile.Write(ref mWritten, written + needed);
        return true;
    }

    /// <summary>Reader only: takes the oldest record into <paramref name="destination"/> (at least <see cref="MAX_RECORD_BYTES"/>); false when empty.</summary>
    public bool TryRead(Span<byte> destination, out int length)
    {
        var read = mRead;
        if (Volatile.Read(ref mWritten) == read)
        {
            length = 0;
            return false;
        }
        Span<byte> prefix = stackalloc byte[LENGTH_BYTES];
        Paste(read, prefix);
        length = BinaryPrimitives.ReadUInt16LittleEndian(prefix);
        Paste(read + LENGTH_BYTES, destination[..length]);
        Volatile.Write(ref mRead, read + LENGTH_BYTES + length);
        return true;
    }

    private void Copy(ReadOnlySpan<byte> source, long position)
    {
        var start = (int)(position & mMask);
        var first = Math.Min(source.Length, mRing.Length - start);
        source[..first].CopyTo(mRing.AsSpan(start));
        source[first..].CopyTo(mRing);
    }

    private void Paste(long position, Span<byte> destination)
    {
        var start = (int)(position & mMask);
        var first = Math.Min(destination.Length, mRing.Length - start);
        mRing.AsSpan(start, first).CopyTo(destination);
        mRing.AsSpan(0, destination.Length - first).CopyTo(destination[first..]);
    }
}
