namespace Contrail.Protocol;

/// <summary>
/// Client sends the inputs of consecutive ticks for one of its player indices, oldest first: every input from the
/// first the relay has not acknowledged (<see cref="TicksMessage.InputAcks"/>) up to the newest, so a lost packet
/// is covered by the next one and nothing the relay holds is sent again. <see cref="AckTick"/> is the newest tick up
/// to which the client holds every confirmed tick, so the relay knows what to resend. On the wire the inputs go in
/// their compact form (<see cref="CompactInput"/>) as runs of equal ones.
/// </summary>
public sealed class InputMessage : WireMessage
{
    /// <summary>Most ticks one run of equal inputs covers.</summary>
    public const int MAX_RUN = 64;

    private const int NO_INPUT = 0x80;
    private const int REPEATABLE = 0x40;

    public override MessageType Type => MessageType.Input;

    public int AckTick { get; init; }

    public int PlayerIndex { get; init; }

    public int FirstTick { get; init; } = 1;

    /// <summary>Per tick, the <see cref="WireInputFlags"/> the client sends: only <see cref="WireInputFlags.Repeatable"/> travels.</summary>
    public byte[] Flags { get; init; } = [];

    /// <summary>Per tick, the simulation's form of the input (<see cref="CompactInput.FULL_BYTES"/> bytes), or empty for none.</summary>
    public byte[][] Inputs { get; init; } = [];

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteVarUInt((uint)AckTick);
        writer.WriteByte((byte)PlayerIndex);
        writer.WriteVarUInt((uint)FirstTick);
        var runs = new List<(int Header, byte Value)>();
        for (var i = 0; i < Inputs.Length; i++)
        {
            var header = (Flags[i] & (byte)WireInputFlags.Repeatable) != 0 ? REPEATABLE : 0;
            byte value = 0;
            if (Inputs[i].Length == 0)
            {
                header |= NO_INPUT;
            }
            else
            {
                value = CompactInput.Pack(Inputs[i]);
            }
            if (runs.Count > 0 && (runs[^1].Header & ~(MAX_RUN - 1)) == header && runs[^1].Value == value && (runs[^1].Header & (MAX_RUN - 1)) < MAX_RUN - 1)
            {
                runs[^1] = (runs[^1].Header + 1, value);
            }
            else
            {
                runs.Add((header, value));
            }
        }
        WriteRuns(writer, runs);
    }

    /// <summary>Writes the run count and the runs; each header holds the run's length less one in its low six bits.</summary>
    private static void WriteRuns(WireWriter writer, List<(int Header, byte Value)> runs)
    {
        writer.WriteByte((byte)runs.Count);
        foreach (var (header, value) in runs)
        {
            writer.WriteByte((byte)header);
            if ((header & NO_INPUT) == 0)
            {
                writer.WriteByte(value);
            }
        }
    }

    /// <summary>Starts a run header: the flags and whether an input byte follows; the length is added below it.</summary>
    public static byte RunHeader(bool repeatable, bool hasInput) => (byte)((repeatable ? REPEATABLE : 0) | (hasInput ? 0 : NO_INPUT));

    internal static bool RunHasInput(byte header) => (header & NO_INPUT) == 0;

    internal static byte RunFlags(byte header) => (header & REPEATABLE) != 0 ? (byte)WireInputFlags.Repeatable : (byte)0;

    internal static int RunLength(byte header) => (header & (MAX_RUN - 1)) + 1;

    internal static InputMessage ReadBody(ref WireReader reader)
    {
        var header = InputMessageReader.ReadHeader(ref reader, out var ack, out var index, out var first, out var runs);
        var flags = new List<byte>();
        var inputs = new List<byte[]>();
        var total = 0;
        for (var r = 0; header && r < runs && reader.Ok; r++)
        {
            var run = reader.ReadByte();
            var value = RunHasInput(run) ? reader.ReadByte() : (byte)0;
            total += RunLength(run);
            for (var i = 0; i < RunLength(run) && total <= ProtocolConstants.MAX_INPUTS_PER_MESSAGE; i++)
            {
                flags.Add(RunFlags(run));
                inputs.Add(RunHasInput(run) ? CompactInput.Unpack(value) : []);
            }
        }
        InputMessageReader.CheckTotal(ref reader, total);
        return new() { AckTick = ack, PlayerIndex = index, FirstTick = first, Flags = flags.ToArray(), Inputs = inputs.ToArray() };
    }
}
