using System.Buffers.Binary;

namespace Contrail.Protocol;

/// <summary>
/// Reads an input message in place, without allocating, for the relay's hot path. Accepts exactly the bytes
/// that <see cref="MessageCodec.TryDecode"/> accepts as an <see cref="InputMessage"/>.
/// </summary>
public ref struct InputMessageReader
{
    private const int HEADER = 1 + 4 + 1 + 4 + 1;

    private readonly ReadOnlySpan<byte> mData;
    private int mPosition;

    private InputMessageReader(ReadOnlySpan<byte> data, int ack, int index, int first, int count)
    {
        mData = data;
        mPosition = HEADER;
        AckTick = ack;
        PlayerIndex = index;
        FirstTick = first;
        Count = count;
    }

    public int AckTick { get; }

    public int PlayerIndex { get; }

    public int FirstTick { get; }

    public int Count { get; }

    /// <summary>Checks the whole message; false for anything but a well-formed input message.</summary>
    public static bool TryParse(ReadOnlySpan<byte> data, out InputMessageReader reader)
    {
        reader = default;
        if (data.Length < HEADER || data[0] != (byte)MessageType.Input)
        {
            return false;
        }
        var ack = BinaryPrimitives.ReadInt32LittleEndian(data[1..]);
        int index = data[5];
        var first = BinaryPrimitives.ReadInt32LittleEndian(data[6..]);
        int count = data[10];
        if (ack < 0 || index >= ProtocolConstants.MAX_ROOM_PLAYERS || first < 1
            || first > int.MaxValue - ProtocolConstants.MAX_INPUTS_PER_MESSAGE || count > ProtocolConstants.MAX_INPUTS_PER_MESSAGE)
        {
            return false;
        }
        var position = HEADER;
        for (var i = 0; i < count; i++)
        {
            if (data.Length - position < 2 || data[position + 1] > ProtocolConstants.MAX_INPUT_BYTES)
            {
                return false;
            }
            position += 2 + data[position + 1];
        }
        if (position != data.Length)
        {
            return false;
        }
        reader = new InputMessageReader(data, ack, index, first, count);
        return true;
    }

    /// <summary>The next input in tick order, starting at <see cref="FirstTick"/>.</summary>
    public bool MoveNext(out byte flags, out ReadOnlySpan<byte> input)
    {
        if (mPosition >= mData.Length)
        {
            flags = 0;
            input = default;
            return false;
        }
        flags = mData[mPosition];
        int length = mData[mPosition + 1];
        input = mData.Slice(mPosition + 2, length);
        mPosition += 2 + length;
        return true;
    }
}
