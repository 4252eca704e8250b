/*
 * Compares bit layouts, built by BitLayout.Of from a serializer, with what that serializer writes
 * and reads itself. Records supplies random records, Expected writes them through the serializer
 * as the reference, and Layouts gives four variants that must all produce the same bits. The
 * remaining test feeds in serializers that are not plain copies of bits and expects them to be
 * refused. Record arrays are pinned with fixed while raw pointers to them are in use.
 */
using System.Runtime.InteropServices;
using CsCheck;

namespace Contrail.Framework.Tests;

/// <summary>A layout found from a serializer writes and reads exactly what the serializer does, or is refused.</summary>
public unsafe class BitLayoutTests
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Header
    {
        public int Index;
        public int Version;
        public bool Active;

        public static void Serialize(Header* record, BitStream stream)
        {
            // Active is stored last but goes first in the stream, so a layout cannot assume that
            // memory order and stream order agree.
            stream.Serialize(ref record->Active);
            stream.Serialize(ref record->Index);
            stream.Serialize(ref record->Version);
        }
    }

    /// <summary>Fields out of memory order, booleans between numbers, padding, a nested record first.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Sample
    {
        public Header Head;
        public int A;
        public bool Flag;
        public long B;
        public ushort C;
        public byte D;
        public bool Other;
        public FPVector2 E;
        public uint F;

        public static void Serialize(Sample* record, BitStream stream)
        {
            // The header is both the first field and the first thing serialized, which lets
            // mHeader describe the start of a Sample.
            Header.Serialize(&record->Head, stream);
            stream.Serialize(ref record->F);
            stream.Serialize(ref record->Flag);
            stream.Serialize(ref record->A);
            stream.Serialize(ref record->B);
            stream.Serialize(ref record->C);
            stream.Serialize(ref record->D);
            stream.Serialize(ref record->E);
            stream.Serialize(ref record->Other);
        }

        public static void ReadTwice(Sample* record, BitStream stream)
        {
            // A takes two stretches of the stream, and on reading the second overwrites the first,
            // so the bits have no single home.
            stream.Serialize(ref record->A);
            stream.Serialize(ref record->A);
        }

        public static void Computed(Sample* record, BitStream stream)
        {
            // The stream holds a value derived from the field: A = 3 travels as 6. Copying bits
            // straight from memory would give something else.
            var doubled = record->A * 2;
            stream.Serialize(ref doubled);
            record->A = doubled / 2;
        }

        public static void HalfByte(Sample* record, BitStream stream)
        {
            // Four bits of D are carried, so 0xAB comes back as 0x0B. When writing, low keeps the
            // full value, and the assignment at the end leaves D as it was.
            var low = (ulong)record->D;
            low = stream.Writing ? low : stream.ReadBits(4);
            if (stream.Writing)
            {
                stream.WriteBits(low, 4);
            }
            record->D = (byte)low;
        }

        public static void ReadsIntoTheHeaderLater(Sample* record, BitStream stream)
        {
            Header.Serialize(&record->Head, stream);
            stream.Serialize(ref record->A);
            // Head takes bytes 0 to 11, with Active at 8 and padding after it. Byte 9 therefore
            // lies inside the header, but is touched after the header's part of the stream is
            // over.
            stream.Serialize(ref ((byte*)record)[9]);
        }
    }

    private static readonly BitLayout mHeader = BitLayout.Of<Header>(&Header.Serialize);

    /// <summary>
    /// Records read from random bits through the serializer, every other one blank after its header, so that
    /// both ways of writing a record are taken.
    /// </summary>
    private static Gen<Sample[]> Records() =>
        Gen.Byte.Array[64].Array[1, 12].Select(sources => sources.Select((bytes, i) =>
        {
            // Starting from default and filling through the serializer leaves padding at zero and
            // booleans at 0 or 1. The 64 source bytes have to cover a whole record, since reading
            // past the data throws.
            var record = default(Sample);
            Sample.Serialize(&record, new BitStream(bytes));
            if (i % 2 == 1)
            {
                record = new Sample { Head = record.Head };
            }
            return record;
        }).ToArray());

    private static byte[] Expected(Sample[] records)
    {
        // Room for 64 bytes a record is an upper bound. ToArray returns the bytes written, and the
        // tests size their own buffers by that length.
        var stream = new BitStream(records.Length * 64);
        fixed (Sample* first = records)
        {
            for (var i = 0; i < records.Length; i++)
            {
                Sample.Serialize(first + i, stream);
            }
        }
        return stream.ToArray();
    }

    /// <summary>Generated code and the piece list, with and without the header's short way for blank records.</summary>
    private static BitLayout[] Layouts() =>
    [
        BitLayout.Of<Sample>(&Sample.Serialize),
        BitLayout.Of<Sample>(&Sample.Serialize, mHeader),
        BitLayout.Of<Sample>(&Sample.Serialize, null, compile: false),
        BitLayout.Of<Sample>(&Sample.Serialize, BitLayout.Of<Header>(&Header.Serialize, null, compile: false), compile: false),
    ];

    [Fact]
    public void GeneratedCodeRunsWhereTheRuntimeCompilesAndThePieceListOtherwise()
    {
        // Relies on the order in Layouts: the first two leave compiling on, the last two turn it
        // off.
        var layouts = Layouts();
        Assert.True(layouts[0].IsCompiled && layouts[1].IsCompiled);
        Assert.False(layouts[2].IsCompiled || layouts[3].IsCompiled);
    }

    [Fact]
    public void LayoutWritesAndReadsTheSerializersBitsWithOrWithoutAHeader()
    {
        var layouts = Layouts();
        Records().Sample(records =>
        {
            var expected = Expected(records);
            foreach (var layout in layouts)
            {
                var written = new byte[expected.Length];
                var writer = new BitWriter(written);
                fixed (Sample* first = records)
                {
                    layout.WriteRecords(first, records.Length, ref writer);
                }
                writer.Flush();
                Assert.Equal(expected, written);

                var back = new Sample[records.Length];
                fixed (Sample* target = back)
                {
                    var reader = new BitReader(expected);
                    layout.ReadRecords(ref reader, target, back.Length);
                    // Records follow one another without gaps, and blank ones take as many bits as
                    // full ones, so the position is the layout's bits times the count. The cast
                    // makes the product a long.
                    Assert.Equal(layout.Bits * (long)records.Length, reader.BitPosition);
                }
                Assert.Equal(records, back);
            }
        });
    }

    [Fact]
    public void RecordsAtAnyBitOffsetComeOutAsTheSerializerWouldWriteThem()
    {
        var layouts = Layouts();
        // Picks one of the layouts per sample. Offsets from 1 to 63 put the first record at each
        // possible place within a 64-bit word other than its start.
        Gen.Select(Records(), Gen.Int[1, 63], Gen.Int[0, layouts.Length - 1]).Sample((records, offset, which) =>
        {
            var layout = layouts[which];
            var expected = new BitStream((records.Length * 64) + 8);
            // The leading bits are ones, so a writer that cleared or shifted what came before the
            // records would show up in the comparison. The 8 extra bytes above make room for them.
            expected.WriteBits(ulong.MaxValue, offset);
            fixed (Sample* first = records)
            {
                for (var i = 0; i < records.Length; i++)
                {
                    Sample.Serialize(first + i, expected);
                }
                var written = new byte[expected.BytesWritten];
                var writer = new BitWriter(written);
                writer.WriteBits(ulong.MaxValue, offset);
                layout.WriteRecords(first, records.Length, ref writer);
                writer.Flush();
                Assert.Equal(expected.ToArray(), written);

                var back = new Sample[records.Length];
                fixed (Sample* target = back)
                {
                    var reader = new BitReader(written);
                    reader.SkipBits(offset);
                    layout.ReadRecords(ref reader, target, back.Length);
                }
                Assert.Equal(records, back);
            }
        });
    }

    public static TheoryData<string> BadSerializers() => ["read twice", "computed", "half a byte", "into the header later"];

    [Theory]
    [MemberData(nameof(BadSerializers))]
    public void SerializerThatDoesNotCopyEachBitToOnePlaceIsRefused(string fault)
    {
        var error = Assert.Throws<InvalidOperationException>(() => fault switch
        {
            "read twice" => BitLayout.Of<Sample>(&Sample.ReadTwice),
            "computed" => BitLayout.Of<Sample>(&Sample.Computed),
            "half a byte" => BitLayout.Of<Sample>(&Sample.HalfByte),
            _ => BitLayout.Of<Sample>(&Sample.ReadsIntoTheHeaderLater, mHeader),
        });
        Assert.Contains(nameof(Sample), error.Message);
    }
}
