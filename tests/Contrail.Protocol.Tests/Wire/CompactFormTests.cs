/*
 * Tests how inputs and confirmed ticks are squeezed for the wire. CompactInput turns the
 * simulation's eight input bytes into one, WireWriter and WireReader handle variable-length
 * numbers, and TicksPacketWriter gathers serialized tick records into one message under a byte
 * budget. A packet is used in a fixed order: Begin, TryAppend for each tick, then WriteTo, after
 * which MessageCodec reads the result back.
 */
using Contrail.Protocol;
using CsCheck;

namespace Contrail.Protocol.Tests;

/// <summary>The compact wire forms of inputs and confirmed ticks, and the numbers they are written with.</summary>
public sealed class CompactFormTests
{
    /// <summary>
    /// The low four bits hold the radio message and bits 4 to 7 the button bytes at index 4 to 7.
    /// In the first case message 10 gives 0x0A, and the buttons at 4 and 6 add 0x10 and 0x40, which
    /// makes 0x5A. A number that names no message becomes 15, and only a button byte of exactly 1
    /// sets its bit.
    /// </summary>
    [Theory]
    [InlineData(0x5A, new byte[] { 0x0A, 0, 0, 0, 1, 0, 1, 0 })]
    [InlineData(0x00, new byte[] { 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(0xFC, new byte[] { 12, 0, 0, 0, 1, 1, 1, 1 })]
    [InlineData(0x0F, new byte[] { 99, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(0x0F, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0 })]
    [InlineData(0x20, new byte[] { 0, 0, 0, 0, 2, 1, 0xFF, 0 })]
    public void AnInputTravelsAsOneByteOfItsRadioMessageAndButtons(int expected, byte[] input)
    {
        // Radio Nice with Up and Fire; nothing; Mayday with every button; a number that names no message, also a
        // negative one; button bytes other than 1, which the simulation reads as up.
        Assert.Equal((byte)expected, CompactInput.Pack(input));
    }

    [Fact]
    public void EveryCompactInputComesBackFromTheSimulationsForm()
    {
        // All 256 values are tried, so radio values that name no message must also unpack to
        // something that packs back to the same four bits.
        for (var packed = 0; packed < 256; packed++)
        {
            Assert.Equal((byte)packed, CompactInput.Pack(CompactInput.Unpack((byte)packed)));
        }
    }

    /// <summary>
    /// Each byte carries seven bits, lowest first, and its top bit says that another follows. The
    /// first case is zero in two bytes where one would do, the second has 33 bits set, and the
    /// third runs to six bytes although 32 bits need at most five.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x80, 0x00 })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F })]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })]
    public void ANumberWrittenLongerThanItNeedsOrPastThirtyTwoBitsFails(byte[] bytes)
    {
        var reader = new WireReader(bytes);
        reader.ReadVarUInt(int.MaxValue);
        // A failed read does not throw; it is reported through Ok, so a caller has to check that
        // before using the value.
        Assert.False(reader.Ok);
    }

    [Fact]
    public void NumbersComeBackAsWrittenInTheBytesTheLengthFunctionsName()
    {
        Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int).Sample((unsigned, signed) =>
        {
            var writer = new WireWriter();
            writer.WriteVarUInt((uint)unsigned);
            Assert.Equal(WireWriter.VarUIntLength((uint)unsigned), writer.Length);
            writer.WriteVarInt(signed);
            // The writer's length is cumulative, so the second check adds both lengths.
            Assert.Equal(WireWriter.VarUIntLength((uint)unsigned) + WireWriter.VarIntLength(signed), writer.Length);
            var reader = new WireReader(writer.WrittenSpan);
            Assert.Equal(unsigned, reader.ReadVarUInt(int.MaxValue));
            Assert.Equal(signed, reader.ReadVarInt(int.MinValue, int.MaxValue));
            Assert.True(reader.Ok && reader.AtEnd);
        }, iter: 2000);
    }

    [Fact]
    public void ATickInWhichNobodyChangedAnythingTakesOneByteAndTheLengthIsExact()
    {
        var packet = new TicksPacketWriter();
        packet.Begin(100, [100, 103, 101, 99, 104, 102]);
        var input = CompactInput.Unpack(0x35);
        var before = 0;
        for (var tick = 97; tick <= 100; tick++)
        {
            Assert.True(packet.TryAppend(Record(tick, 6, input, (byte)WireInputFlags.Repeatable), int.MaxValue));
            if (tick == 98)
            {
                // Measured after ticks 97 and 98, when the full first record is already paid for;
                // ticks 99 and 100 repeat it and may add only one byte each.
                before = packet.Length;
            }
        }
        Assert.Equal(before + 2, packet.Length);
        var writer = new WireWriter();
        packet.WriteTo(writer);
        // The length reported beforehand must equal the bytes written, since the budget check in
        // TryAppend relies on it.
        Assert.Equal(packet.Length, writer.Length);
        Assert.True(MessageCodec.TryDecode(writer.WrittenSpan, out var decoded));
        var ticks = (TicksMessage)decoded!;
        Assert.Equal([97, 98, 99, 100], ticks.Ticks.Select(t => t.Tick));
        Assert.All(ticks.Ticks, t => Assert.All(t.Players, p => Assert.Equal(input, p.Input)));
        Assert.Equal([100, 103, 101, 99, 104, 102], ticks.InputAcks);
    }

    [Fact]
    public void ATickThatWouldPassTheBudgetIsLeftOutAndTheRestStaysWhole()
    {
        var packet = new TicksPacketWriter();
        packet.Begin(50, [50, 50]);
        Assert.True(packet.TryAppend(Record(50, 2, CompactInput.Unpack(1), 1), 40));
        var length = packet.Length;
        // A tick of another run with new inputs and player data does not fit in 40 bytes.
        Assert.False(packet.TryAppend(Record(10, 2, CompactInput.Unpack(2), 1, new byte[30]), 40));
        // A refused record must leave both the record count and the length as they were, or the
        // packet would no longer decode.
        Assert.Equal((1, length), (packet.Records, packet.Length));
        // Tick 11 follows the refused tick 10 and repeats the input of tick 50, so it fits;
        // decoding to 50 and 11 alone shows that nothing of tick 10 was left behind.
        Assert.True(packet.TryAppend(Record(11, 2, CompactInput.Unpack(1), 1), 40));
        var writer = new WireWriter();
        packet.WriteTo(writer);
        Assert.True(writer.Length <= 40);
        Assert.True(MessageCodec.TryDecode(writer.WrittenSpan, out var decoded));
        Assert.Equal([50, 11], ((TicksMessage)decoded!).Ticks.Select(t => t.Tick));
    }

    [Fact]
    public void FlagBitsOfTheRelayAloneDoNotTravel()
    {
        var packet = new TicksPacketWriter();
        packet.Begin(5, [5]);
        // Bit 0x80 is set beside PlayerNotPresent, and only the latter may come out at the other
        // end.
        Assert.True(packet.TryAppend(Record(5, 1, [], 0x80 | (byte)WireInputFlags.PlayerNotPresent), int.MaxValue));
        var writer = new WireWriter();
        packet.WriteTo(writer);
        Assert.True(MessageCodec.TryDecode(writer.WrittenSpan, out var decoded));
        Assert.Equal((byte)WireInputFlags.PlayerNotPresent, ((TicksMessage)decoded!).Ticks[0].Players[0].Flags);
    }

    /// <summary>
    /// Builds the serialized form that TryAppend takes. All players share the same flags and input,
    /// and only player 0 carries the extra data, which is empty when none is given.
    /// </summary>
    private static byte[] Record(int tick, int players, byte[] input, byte flags, byte[]? data = null)
    {
        var writer = new WireWriter();
        new TickRecord
        {
            Tick = tick,
            Players = Enumerable.Range(0, players).Select(p => new PlayerTickData { Flags = flags, Input = input, PlayerData = p == 0 ? data ?? [] : [] }).ToArray(),
        }.Write(writer);
        return writer.ToArray();
    }
}
