namespace Contrail.Protocol;

/// <summary>
/// Reads an input message in place, without allocating, for the relay's hot path. Accepts exactly the bytes
/// that <see cref="MessageCodec.TryDecode"/> accepts as an <see cref="InputMessage"/>.
/// </summary>
public ref struct InputMessageReader
{
    private readonly ReadOnlySpan<byte> mData;
    private int mPosition;
    private int mRunLeft;
    private byte mRunFlags;
    private bool mRunHasInput;
    private byte mRunValue;

    private InputMessageReader(ReadOnlySpan<byte> data, int position, int ack, int index, int first, int count)
    {
        mData = data;
        mPosition = position;
        AckTick = ack;
        PlayerIndex = index;
        FirstTick = first;
        Count = count;
    }

    public int AckTick { get; }

    public int PlayerIndex { get; }

    public int FirstTick { get; }

    /// <summary>How many ticks of input the message carries.</summary>
    public int Count { get; }

    /// <summary>Checks the whole message; false for anything but a well-formed input message.</summary>
    public static bool TryParse(ReadOnlySpan<byte> data, out InputMessageReader reader)
    {
        reader = default;
        var wire = new WireReader(data);
        if (wire.ReadByte() != (byte)MessageType.Input || !ReadHeader(ref wire, out var ack, out var index, out var first, out var runs))
        {
            return false;
        }
        var position = data.Length - wire.Remaining;
        var count = 0;
        for (var r = 0; r < runs && wire.Ok; r++)
        {
            var run = wire.ReadByte();
            if (InputMessage.RunHasInput(run))
            {
                wire.ReadByte();
            }
            count += InputMessage.RunLength(run);
        }
        CheckTotal(ref wire, count);
        if (!wire.Ok || !wire.AtEnd)
        {
            return false;
        }
        reader = new InputMessageReader(data, position, ack, index, first, count);
        return true;
    }

    /// <summary>The next input in tick order, starting at <see cref="FirstTick"/>: its flags and its compact form, if it has one.</summary>
    public bool MoveNext(out byte flags, out bool hasInput, out byte packed)
    {
        if (mRunLeft == 0)
        {
            if (mPosition >= mData.Length)
            {
                flags = 0;
                hasInput = false;
                packed = 0;
                return false;
            }
            var run = mData[mPosition++];
            mRunLeft = InputMessage.RunLength(run);
            mRunFlags = InputMessage.RunFlags(run);
            mRunHasInput = InputMessage.RunHasInput(run);
            mRunValue = mRunHasInput ? mData[mPosition++] : (byte)0;
        }
        mRunLeft--;
        flags = mRunFlags;
        hasInput = mRunHasInput;
        packed = mRunValue;
        return true;
    }

    internal static bool ReadHeader(ref WireReader reader, out int ack, out int index, out int first, out int runs)
    {
        ack = reader.ReadVarUInt(int.MaxValue);
        index = reader.ReadByteInRange(0, ProtocolConstants.MAX_ROOM_PLAYERS - 1);
        first = reader.ReadVarUInt(int.MaxValue - ProtocolConstants.MAX_INPUTS_PER_MESSAGE);
        if (first < 1)
        {
            reader.Fail();
        }
        runs = reader.ReadByteInRange(0, ProtocolConstants.MAX_INPUTS_PER_MESSAGE);
        return reader.Ok;
    }

    internal static void CheckTotal(ref WireReader reader, int count)
    {
        if (count > ProtocolConstants.MAX_INPUTS_PER_MESSAGE)
        {
            reader.Fail();
        }
    }
}
