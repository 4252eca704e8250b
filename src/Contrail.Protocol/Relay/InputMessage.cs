namespace Contrail.Protocol;

/// <summary>
/// Client sends the inputs of consecutive ticks for one of its player indices, newest last; the last few are
/// repeated in every packet so a lost packet costs nothing. <see cref="AckTick"/> is the newest tick up to which
/// the client holds every confirmed tick, so the relay knows what to resend.
/// </summary>
public sealed class InputMessage : WireMessage
{
    public override MessageType Type => MessageType.Input;

    public int AckTick { get; init; }

    public int PlayerIndex { get; init; }

    public int FirstTick { get; init; }

    public byte[] Flags { get; init; } = [];

    public byte[][] Inputs { get; init; } = [];

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(AckTick);
        writer.WriteByte((byte)PlayerIndex);
        writer.WriteInt32(FirstTick);
        writer.WriteByte((byte)Inputs.Length);
        for (var i = 0; i < Inputs.Length; i++)
        {
            writer.WriteByte(Flags[i]);
            writer.WriteShortBytes(Inputs[i]);
        }
    }

    internal static InputMessage ReadBody(ref WireReader reader)
    {
        var ack = reader.ReadInt32InRange(0, int.MaxValue);
        var index = reader.ReadByteInRange(0, ProtocolConstants.MAX_ROOM_PLAYERS - 1);
        var first = reader.ReadInt32InRange(1, int.MaxValue - ProtocolConstants.MAX_INPUTS_PER_MESSAGE);
        var count = reader.ReadByteInRange(0, ProtocolConstants.MAX_INPUTS_PER_MESSAGE);
        count = reader.Ok ? count : 0;
        var flags = new byte[count];
        var inputs = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            flags[i] = reader.ReadByte();
            inputs[i] = reader.ReadShortBytes(ProtocolConstants.MAX_INPUT_BYTES);
        }
        return new() { AckTick = ack, PlayerIndex = index, FirstTick = first, Flags = flags, Inputs = inputs };
    }
}
