/*
 * Fixes the exact bit format of BitStream and checks that values survive a round trip. A stream
 * made from a capacity writes and one made from a byte array reads, and ReadBack turns the first
 * into the second. Reads have to repeat the order and types of the writes, because the format
 * carries no description of its content.
 */
using CsCheck;

namespace Contrail.Framework.Tests;

public class BitStreamTests
{
    private static BitStream ReadBack(BitStream written) => new(written.ToArray());

    [Fact]
    public void BitsAreLeastSignificantFirstAndRoundedUpWithZeroSpareBits()
    {
        var stream = new BitStream(16);
        stream.WriteBool(true);
        stream.WriteBool(false);
        stream.WriteBool(true);
        stream.WriteInt(0x7F);
        // Three bits and a 32-bit integer make 35 bits, hence five bytes. The seven ones of 0x7F
        // fill bits 3 to 7 of the first byte and spill two into the second.
        Assert.Equal(new byte[] { 0b1111_1101, 0b0000_0011, 0, 0, 0 }, stream.ToArray());
    }

    [Fact]
    public void IntOnAByteBoundaryReadsAsLittleEndian()
    {
        var stream = new BitStream(8);
        stream.WriteInt(0x11223344);
        Assert.Equal(new byte[] { 0x44, 0x33, 0x22, 0x11 }, stream.ToArray());
    }

    [Theory]
    [InlineData(new byte[] { 0b0000_0001 }, null)]
    [InlineData(new byte[] { 0b0000_0000, 0, 0 }, "")]
    [InlineData(new byte[] { 0b0000_0010, 0, 0b1100_0010, 0 }, "a")]
    public void StringHasNullFlagOneThenSixteenBitLengthAndUtf8(byte[] expected, string? text)
    {
        var stream = new BitStream(16);
        stream.WriteString(text);
        Assert.Equal(expected, stream.ToArray());
    }

    [Theory]
    [InlineData(new byte[] { 0 }, null)]
    [InlineData(new byte[] { 0b0000_0101, 0, 0b1110_0000, 0b0001_1111 }, new byte[] { 0xF0, 0x0F })]
    public void ByteArrayHasPresenceFlagOneThenLength(byte[] expected, byte[]? value)
    {
        var stream = new BitStream(16);
        stream.WriteByteArray(value);
        // Two data bytes end at bit 33, so the stream has a fifth byte; the comparison stops at
        // the bytes listed.
        Assert.Equal(expected, stream.ToArray().AsSpan(0, expected.Length).ToArray());
    }

    [Fact]
    public void FPIsTwoChunksLowHalfFirst()
    {
        var stream = new BitStream(8);
        stream.WriteFP(FP.FromRaw(0x0102030405060708));
        Assert.Equal(new byte[] { 8, 7, 6, 5, 4, 3, 2, 1 }, stream.ToArray());
    }

    [Fact]
    public void MixedValuesRoundTripAtAnyBitOffset() =>
        Gen.Select(Gen.Int[0, 7], Gen.Int, Gen.Long, Gen.String, Gen.Byte.Array[0, 20].Null(), Gen.UInt).Sample((offset, i, l, s, bytes, u) =>
        {
            var stream = new BitStream(1024);
            // Up to seven single bits push all that follows off the byte boundary.
            for (var k = 0; k < offset; k++)
            {
                stream.WriteBool(true);
            }
            stream.WriteInt(i);
            stream.WriteFP(FP.FromRaw(l));
            stream.WriteString(s);
            stream.WriteByteArray(bytes);
            stream.WriteUInt(u);
            var read = ReadBack(stream);
            for (var k = 0; k < offset; k++)
            {
                read.ReadBool();
            }
            return read.ReadInt() == i && read.ReadFP().RawValue == l && read.ReadString() == s
                && (read.ReadByteArray() is var back && (bytes is null ? back is null : back!.AsSpan().SequenceEqual(bytes)))
                && read.ReadUInt() == u;
        });

    [Fact]
    public void SerializeWritesAndReadsWithOneRoutine()
    {
        static void Body(BitStream s, ref int a, ref bool b, ref string? c, ref FPVector2 d)
        {
            s.Serialize(ref a);
            s.Serialize(ref b);
            s.Serialize(ref c);
            s.Serialize(ref d);
        }
        var stream = new BitStream(64);
        int a = -7;
        var b = true;
        string? c = "Arena01";
        var d = new FPVector2(3, -4);
        Body(stream, ref a, ref b, ref c, ref d);
        var read = ReadBack(stream);
        // The targets start with values other than those written, so a routine that read nothing
        // would fail.
        int a2 = 0;
        var b2 = false;
        string? c2 = null;
        var d2 = FPVector2.Zero;
        Body(read, ref a2, ref b2, ref c2, ref d2);
        Assert.Equal((a, b, c, d), (a2, b2, c2, d2));
    }

    [Fact]
    public void WritingPastCapacityFailsAndReadingPastDataThrowsIndexOutOfRange()
    {
        var stream = new BitStream(4);
        stream.WriteInt(1);
        // The integer has filled all 32 bits, so one more bit is too many. Writing and reading
        // report this with different exceptions.
        Assert.Throws<InvalidOperationException>(() => stream.WriteBool(true));
        var read = ReadBack(stream);
        read.ReadInt();
        Assert.Throws<IndexOutOfRangeException>(() => read.ReadBool());
    }

    [Fact]
    public void ResetForWritingClearsEarlierBits()
    {
        var stream = new BitStream(4);
        stream.WriteInt(-1);
        stream.ResetForWriting();
        stream.WriteBool(true);
        // The first write set all 32 bits; without clearing, the byte would come out as 0xFF.
        Assert.Equal(new byte[] { 1 }, stream.ToArray());
    }

    [Fact]
    public void ZeroBitsAreWrittenSkippedAndRecognisedAtAnyBitOffset()
    {
        var writer = new BitStream(64);
        writer.WriteBits(0b101, 3);
        writer.WriteZeroBits(70);
        writer.WriteBool(true);
        var explicitZeros = new BitStream(64);
        explicitZeros.WriteBits(0b101, 3);
        // WriteBits takes at most 64 bits, so the 70 zeros are written as 64 and 6.
        explicitZeros.WriteBits(0, 64);
        explicitZeros.WriteBits(0, 6);
        explicitZeros.WriteBool(true);
        Assert.Equal(explicitZeros.ToArray(), writer.ToArray());

        var reader = new BitStream(writer.Data);
        Assert.False(reader.AreZeroBits(0, 3));
        Assert.True(reader.AreZeroBits(3, 70));
        // Bit 3 + 70 = 73 is the closing one, which a run of 71 includes. These checks leave the
        // position alone, as the read of the first three bits below shows.
        Assert.False(reader.AreZeroBits(3, 71));
        Assert.False(reader.AreZeroBits(3, 1000));
        Assert.Equal(0b101UL, reader.ReadBits(3));
        reader.SkipBits(70);
        Assert.True(reader.ReadBool());
        // 3 + 70 + 1 = 74 bits are used up out of 10 bytes, so 6 are left and skipping 8 goes past
        // the end.
        Assert.Throws<IndexOutOfRangeException>(() => reader.SkipBits(8));
    }
}
