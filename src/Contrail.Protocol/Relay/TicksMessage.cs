namespace Contrail.Protocol;

/// <summary>
/// Relay sends confirmed ticks unreliably, at most one packet per tick: the newest few always, older ones the
/// client has not acknowledged when a round trip and a margin have passed since they were last sent. It also says,
/// for every player index, up to which tick the relay holds that player's inputs, so a client sends only the
/// inputs the relay lacks. <see cref="TicksPacketWriter"/> describes the compact form and builds it.
/// </summary>
public sealed class TicksMessage : WireMessage
{
    public override MessageType Type => MessageType.Ticks;

    /// <summary>The relay's newest confirmed tick when it wrote the packet; no tick in it is newer.</summary>
    public int BaseTick { get; init; }

    /// <summary>For every player index, the newest tick up to which the relay holds that player's inputs.</summary>
    public int[] InputAcks { get; init; } = [];

    public TickRecord[] Ticks { get; init; } = [];

    internal override void WriteBody(WireWriter writer)
    {
        var packet = new TicksPacketWriter();
        packet.Begin(BaseTick, InputAcks);
        var record = new WireWriter();
        foreach (var tick in Ticks)
        {
            record.Reset();
            tick.Write(record);
            if (!packet.TryAppend(record.WrittenSpan, int.MaxValue))
            {
                throw new InvalidOperationException("more ticks or runs than one message holds");
            }
        }
        var whole = new WireWriter();
        packet.WriteTo(whole);
        // The packet writer writes the type byte too; the codec has written it already.
        writer.WriteRaw(whole.WrittenSpan[1..]);
    }

    internal static TicksMessage ReadBody(ref WireReader reader)
    {
        var players = reader.ReadByteInRange(1, ProtocolConstants.MAX_ROOM_PLAYERS);
        var baseTick = reader.ReadVarUInt(int.MaxValue);
        var acks = new int[reader.Ok ? players : 0];
        for (var p = 0; p < acks.Length; p++)
        {
            acks[p] = baseTick + reader.ReadVarInt(-baseTick, int.MaxValue - baseTick);
        }
        var runs = reader.ReadByteInRange(0, baseTick < 1 ? 0 : TicksPacketWriter.MAX_RUNS);
        var starts = new int[reader.Ok ? runs : 0];
        var lengths = new int[starts.Length];
        var total = 0;
        for (var r = 0; r < starts.Length; r++)
        {
            starts[r] = baseTick - reader.ReadVarUInt(baseTick - 1);
            lengths[r] = reader.ReadByte() + 1;
            total += lengths[r];
            if (starts[r] + lengths[r] - 1 > baseTick)
            {
                reader.Fail();
            }
        }
        if (total > ProtocolConstants.MAX_TICKS_PER_MESSAGE)
        {
            reader.Fail();
        }
        var ticks = new List<TickRecord>();
        var state = new byte[acks.Length];
        var input = new byte[acks.Length];
        Array.Fill(state, TicksPacketWriter.BASELINE_STATE);
        var others = ~((1 << acks.Length) - 1);
        for (var r = 0; r < starts.Length && reader.Ok; r++)
        {
            for (var i = 0; i < lengths[r] && reader.Ok; i++)
            {
                ticks.Add(ReadTick(ref reader, starts[r] + i, state, input, others));
            }
        }
        return new() { BaseTick = baseTick, InputAcks = acks, Ticks = ticks.ToArray() };
    }

    private static TickRecord ReadTick(ref WireReader reader, int tick, byte[] state, byte[] input, int others)
    {
        var mask = reader.ReadByte();
        if ((mask & TicksPacketWriter.PLAYER_BITS & others) != 0)
        {
            reader.Fail();
        }
        if ((mask & TicksPacketWriter.FLAGS_SECTION) != 0)
        {
            var changed = reader.ReadByte();
            if (changed == 0 || (changed & others) != 0)
            {
                reader.Fail();
            }
            for (var p = 0; p < state.Length && reader.Ok; p++)
            {
                if ((changed & (1 << p)) != 0)
                {
                    var next = reader.ReadByte();
                    if ((next & ~(TicksPacketWriter.NO_INPUT | (byte)WireInputFlags.All)) != 0 || next == state[p])
                    {
                        reader.Fail();
                    }
                    state[p] = next;
                }
            }
        }
        var players = new PlayerTickData[state.Length];
        var data = new byte[state.Length][];
        for (var p = 0; p < state.Length && reader.Ok; p++)
        {
            if ((mask & (1 << p)) != 0)
            {
                var next = reader.ReadByte();
                if ((state[p] & TicksPacketWriter.NO_INPUT) != 0 || next == input[p])
                {
                    reader.Fail();
                }
                input[p] = next;
            }
        }
        if ((mask & TicksPacketWriter.DATA_SECTION) != 0)
        {
            var carrying = reader.ReadByte();
            if (carrying == 0 || (carrying & others) != 0)
            {
                reader.Fail();
            }
            for (var p = 0; p < state.Length && reader.Ok; p++)
            {
                if ((carrying & (1 << p)) != 0)
                {
                    data[p] = reader.ReadShortBytes(ProtocolConstants.MAX_PLAYER_DATA_BYTES);
                    if (data[p].Length == 0)
                    {
                        reader.Fail();
                    }
                }
            }
        }
        for (var p = 0; p < state.Length; p++)
        {
            players[p] = new PlayerTickData
            {
                Flags = (byte)(state[p] & (byte)WireInputFlags.All),
                Input = (state[p] & TicksPacketWriter.NO_INPUT) != 0 ? [] : CompactInput.Unpack(input[p]),
                PlayerData = data[p] ?? [],
            };
        }
        return new TickRecord { Tick = tick, Players = players };
    }
}
