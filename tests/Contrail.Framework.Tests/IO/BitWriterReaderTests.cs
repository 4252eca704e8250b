/*
 * Checks BitWriter and BitReader, which work on buffers owned by the caller, against BitStream as
 * the reference. Random lists of Step are written by two matching Write overloads, one per
 * implementation, so the resulting bytes can be compared directly. The reader test then walks the
 * same steps with a stream beside it, keeping both at the same position. The last two tests cover
 * the ends of the buffer with fixed numbers.
 */
using CsCheck;

namespace Contrail.Framework.Tests;

/// <summary>The writer and reader over caller buffers give and take exactly the bits of the bit stream.</summary>
public class BitWriterReaderTests
{
    /// <summary>One write: a value of 0 … 64 bits, a run of zero bits, or raw bytes.</summary>
    private sealed record Step(int Kind, ulong Value, int Count, byte[] Bytes);

    /// <summary>
    /// Kinds are 0 for a value, 1 for zeros and 2 for bytes. Count is in bits for all three, which
    /// lets Bits and the skipping treat them alike. Runs of up to 700 zeros span many 64-bit words.
    /// </summary>
    private static readonly Gen<Step> mStep = Gen.OneOf(
        Gen.Select(Gen.ULong, Gen.Int[0, 64]).Select((value, count) => new Step(0, value, count, [])),
        Gen.Int[0, 700].Select(count => new Step(1, 0, count, [])),
        Gen.Byte.Array[0, 40].Select(bytes => new Step(2, 0, bytes.Length * 8, bytes)));

    private static int Bits(Step[] steps) => steps.Sum(s => s.Count);

    private static void Write(Step[] steps, BitStream stream)
    {
        foreach (var step in steps)
        {
            switch (step.Kind)
            {
                case 0: stream.WriteBits(step.Value, step.Count); break;
                case 1: stream.WriteZeroBits(step.Count); break;
                default: stream.WriteRawBytes(step.Bytes); break;
            }
        }
    }

    private static int Write(Step[] steps, Span<byte> buffer)
    {
        var writer = new BitWriter(buffer);
        foreach (var step in steps)
        {
            switch (step.Kind)
            {
                // Value may have bits set above Count; they must not leak into the bits that
                // follow.
                case 0: writer.WriteBits(step.Value, step.Count); break;
                case 1: writer.WriteZeroBits(step.Count); break;
                default: writer.WriteBytes(step.Bytes); break;
            }
        }
        return writer.Flush();
    }

    /// <summary>
    /// A shift by 64 counts as a shift by 0 in C#, which would make the mask 0, so a full word is
    /// returned as it is. For count 3 the mask is 0b111, and for count 0 it is 0.
    /// </summary>
    private static ulong Low(ulong value, int count) => count == 64 ? value : value & ((1UL << count) - 1);

    [Fact]
    public void WriterGivesTheBitStreamsBytesIntoABufferFullOfGarbage() =>
        mStep.Array[0, 30].Sample(steps =>
        {
            var bytes = (Bits(steps) + 7) / 8;
            var expected = new BitStream(bytes);
            Write(steps, expected);
            // Filled with 0xA5 so that zero runs and the spare bits of the last byte come out
            // right only if the writer really clears them.
            var buffer = Enumerable.Repeat((byte)0xA5, bytes).ToArray();
            Assert.Equal(bytes, Write(steps, buffer));
            Assert.Equal(expected.ToArray(), buffer);
        });

    [Fact]
    public void ReaderTakesBackWhatWasWrittenAndKnowsItsZeroRuns() =>
        mStep.Array[0, 30].Sample(steps =>
        {
            var buffer = new byte[(Bits(steps) + 7) / 8];
            Write(steps, buffer);
            var stream = new BitStream(buffer);
            var reader = new BitReader(buffer);
            foreach (var step in steps)
            {
                Assert.Equal(stream.AreZeroBits(0, step.Count), reader.AreZeroBits(0, step.Count));
                // This range may reach past the step, and at the end past the data: a count of 4
                // asks about bits 3 and 4. Reader and stream must still agree.
                Assert.Equal(stream.AreZeroBits(3, step.Count / 2), reader.AreZeroBits(3, step.Count / 2));
                switch (step.Kind)
                {
                    case 0:
                        Assert.Equal(Low(step.Value, step.Count), reader.ReadBits(step.Count));
                        break;
                    case 1:
                        Assert.True(reader.AreZeroBits(0, step.Count));
                        reader.SkipBits(step.Count);
                        break;
                    default:
                        var back = new byte[step.Bytes.Length];
                        reader.ReadBytes(back);
                        Assert.Equal(step.Bytes, back);
                        break;
                }
                // The reader has consumed the step by now, so the stream skips the same bits to
                // stay level with it.
                stream.SkipBits(step.Count);
                Assert.Equal(stream.BitPosition, reader.BitPosition);
            }
        });

    [Fact]
    public void WritingPastTheBufferThrowsAndZeroRunsClearOnlyWithinIt()
    {
        var buffer = new byte[12];
        Assert.Throws<InvalidOperationException>(() =>
        {
            var writer = new BitWriter(buffer.AsSpan(0, 8));
            writer.WriteBits(1, 60);
            // 60 + 5 = 65 bits in an 8-byte span. The array behind it has 12 bytes, so the limit
            // comes from the span and not from the array.
            writer.WriteBits(1, 5);
        });
        Assert.Throws<InvalidOperationException>(() =>
        {
            var writer = new BitWriter(buffer.AsSpan(0, 8));
            writer.WriteZeroBits(65);
        });
        buffer.AsSpan().Fill(0xFF);
        var writer = new BitWriter(buffer.AsSpan(0, 8));
        writer.WriteBits(0b101, 3);
        // 3 + 61 = 64 fills the span to its last bit, which is allowed. The four bytes behind it
        // must keep their 0xFF.
        writer.WriteZeroBits(61);
        Assert.Equal(8, writer.Flush());
        Assert.Equal(new byte[] { 0b101, 0, 0, 0, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF }, buffer);
    }

    [Theory]
    [InlineData(1, 64)]
    [InlineData(33, 32)]
    [InlineData(63, 2)]
    [InlineData(64, 1)]
    public void ReadingPastTheDataThrows(int skipped, int asked)
    {
        var data = new byte[8];
        Assert.Throws<IndexOutOfRangeException>(() =>
        {
            var reader = new BitReader(data);
            reader.SkipBits(skipped);
            reader.ReadBits(asked);
        });
        Assert.Throws<IndexOutOfRangeException>(() =>
        {
            var reader = new BitReader(data);
            reader.SkipBits(skipped);
            reader.SkipBits(asked);
        });
        var reader = new BitReader(data);
        reader.SkipBits(skipped);
        // Asking about zeros past the end gives false instead of throwing, even though all the
        // data present is zero.
        Assert.False(reader.AreZeroBits(0, asked));
    }
}
