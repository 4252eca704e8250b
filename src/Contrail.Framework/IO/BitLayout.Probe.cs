/*
 * Derives a layout by experiment: it runs a serializer on chosen bit patterns and sees which
 * record bits change. The constructor counts the stream's bits, finds the source of each record
 * bit, and from that builds the inverse map and the kind of each record byte. Runs then turns the
 * maps into runs of bytes, and Check compares a finished layout with the serializer itself. A
 * serializer that does not fit this model is refused with an exception.
 */
using System.Numerics;

namespace Contrail.Framework;

// Finding the layout: which record bit each stream bit of the serializer lands in.
public sealed unsafe partial class BitLayout
{
    /// <summary>
    /// The probes: read i sets exactly the stream bits whose index has bit i set, its twin the others, so that a
    /// record bit fed by stream bit b is set by the reads that spell out b in binary and by no others.
    /// </summary>
    private sealed class Probe<T> where T : unmanaged
    {
        /// <summary>
        /// One function for both directions: it writes to a stream made with a size and reads from
        /// a stream made with bytes.
        /// </summary>
        private readonly delegate*<T*, BitStream, void> mSerialize;
        /// <summary>
        /// For each record bit, the index of the stream bit that feeds it; it means something only
        /// where mapped is true, as an unfed bit also has 0.
        /// </summary>
        private readonly int[] mSource;
        /// <summary>
        /// The inverse map: for each stream bit, the record bit it lands in.
        /// </summary>
        private readonly int[] mOwner;
        private readonly ByteKind[] mKinds;

        public Probe(delegate*<T*, BitStream, void> serialize)
        {
            mSerialize = serialize;
            var zero = default(T);
            // A zero record is written just to count the bits. ReadInto holds every later read to
            // this number, so serializers whose length depends on the data are refused when a
            // probe shows it.
            var counter = new BitStream(sizeof(T) + 8);
            serialize(&zero, counter);
            Bits = counter.BitPosition;
            var recordBits = sizeof(T) * 8;
            mSource = new int[recordBits];
            var mapped = new bool[recordBits];
            // Enough reads to spell out the highest index. For 100 bits the highest is 99, Log2
            // gives 6, and 7 reads cover it; a stream of 0 or 1 bits still gets one read.
            var reads = Bits > 1 ? BitOperations.Log2((uint)(Bits - 1)) + 1 : 1;
            for (var i = 0; i < reads; i++)
            {
                var ones = ReadInto(ProbeStream(i, true));
                var zeros = ReadInto(ProbeStream(i, false));
                for (var r = 0; r < recordBits; r++)
                {
                    var one = Bit(ones, r);
                    // A fed bit differs between a probe and its twin, because exactly one of the
                    // two sets its stream bit.
                    var fed = one != Bit(zeros, r);
                    if (i == 0)
                    {
                        mapped[r] = fed;
                    }
                    // A bit has to be fed in all reads or in none, and an unfed bit must stay 0:
                    // one that is set in both twins is a constant, which no run could reproduce.
                    if (fed != mapped[r] || (!fed && one))
                    {
                        throw Refused($"bit {r} of the record is not a copy of one stream bit");
                    }
                    // A record bit fed by stream bit 5, binary 101, is set in reads 0 and 2 and
                    // collects 1 + 4 = 5.
                    mSource[r] |= one ? 1 << i : 0;
                }
            }
            mOwner = Owners(mapped);
            mKinds = Kinds(mapped);
        }

        public int Bits { get; }

        /// <summary>The stream read in order as maximal runs of whole bytes, each boolean byte a run of its own.</summary>
        public Run[] Runs()
        {
            var runs = new List<Run>();
            var b = 0;
            while (b < Bits)
            {
                var r = mOwner[b];
                var k = r >> 3;
                // A run starts at a byte's lowest bit; record bit 35, for example, is bit 3 of
                // byte 4 and is refused.
                if ((r & 7) != 0)
                {
                    throw Refused($"stream bit {b} lands inside byte {k} of the record");
                }
                if (mKinds[k] == ByteKind.Boolean)
                {
                    // Length 0 marks a boolean, which takes one stream bit where a whole byte
                    // takes eight.
                    runs.Add(new Run(k, 0));
                    b++;
                    continue;
                }
                var start = k;
                do
                {
                    for (var i = 0; i < 8; i++)
                    {
                        if (b + i >= Bits || mOwner[b + i] != (k * 8) + i)
                        {
                            throw Refused($"byte {k} of the record is not read as eight bits in order");
                        }
                    }
                    b += 8;
                    k++;
                }
                while (b < Bits && k < mKinds.Length && mKinds[k] == ByteKind.Whole && mOwner[b] == k * 8);
                // The run ended because the stream ended, the next byte is not whole, or the
                // stream jumps elsewhere in the record. Stream bytes landing in record bytes 0, 1,
                // 2, 3, 8 and 9 give the runs (0, 4) and (8, 2).
                runs.Add(new Run(start, k - start));
            }
            return [.. runs];
        }

        /// <summary>Reads scattered values through the serializer, then writes and reads them both ways.</summary>
        public void Check(BitLayout layout)
        {
            var scattered = new byte[(Bits + 7) >> 3];
            // A fixed start makes the check repeatable, and it must not be zero, since these
            // shifts and xors would then give nothing but zeros.
            var state = 0x9E3779B9u;
            for (var i = 0; i < scattered.Length; i++)
            {
                state ^= state << 13;
                state ^= state >> 17;
                state ^= state << 5;
                scattered[i] = (byte)state;
            }
            var record = ReadInto(scattered);
            var expected = new BitStream(scattered.Length);
            fixed (byte* bytes = record)
            {
                // The expected bits are written from the record instead of taken from the
                // scattered bytes, whose last byte may have bits set beyond the stream's end.
                mSerialize((T*)bytes, expected);
                var written = new byte[scattered.Length];
                var writer = new BitWriter(written);
                layout.Write(bytes, ref writer);
                // Moves out the bits still pending, without which the end of the written bytes
                // would be missing from the comparison.
                writer.Flush();
                var back = new byte[sizeof(T)];
                fixed (byte* target = back)
                {
                    // Followed by spare bytes, as a record within a section is, so that the generated reader runs too.
                    var reader = new BitReader([.. expected.Data, .. new byte[16]]);
                    layout.Read(ref reader, target);
                }
                if (!expected.Data.SequenceEqual(written) || !back.AsSpan().SequenceEqual(record))
                {
                    throw Refused("the runs do not give the serializer's bits");
                }
            }
        }

        private static bool Bit(byte[] bytes, int bit) => (bytes[bit >> 3] & (1 << (bit & 7))) != 0;

        private byte[] ProbeStream(int bit, bool ones)
        {
            var bytes = new byte[(Bits + 7) >> 3];
            for (var b = 0; b < Bits; b++)
            {
                // With six stream bits and bit 1, the probe sets 2 and 3, and its twin sets 0, 1,
                // 4 and 5.
                if ((((b >> bit) & 1) != 0) == ones)
                {
                    bytes[b >> 3] |= (byte)(1 << (b & 7));
                }
            }
            return bytes;
        }

        /// <summary>A zeroed record with <paramref name="stream"/> read into it, which must use exactly its bits.</summary>
        private byte[] ReadInto(byte[] stream)
        {
            var record = new byte[sizeof(T)];
            var reader = new BitStream(stream);
            fixed (byte* bytes = record)
            {
                mSerialize((T*)bytes, reader);
            }
            if (reader.BitPosition != Bits)
            {
                throw Refused($"reading takes {reader.BitPosition} bits where writing gives {Bits}");
            }
            return record;
        }

        private int[] Owners(bool[] mapped)
        {
            var owner = new int[Bits];
            // -1 marks a stream bit without an owner, as 0 is a valid record bit.
            owner.AsSpan().Fill(-1);
            for (var r = 0; r < mapped.Length; r++)
            {
                if (!mapped[r])
                {
                    continue;
                }
                var b = mSource[r];
                // The collected index can exceed the stream: with 100 bits, seven reads can spell
                // up to 127. An owner already present means that two record bits copy the same
                // stream bit.
                if (b >= Bits || owner[b] >= 0)
                {
                    throw Refused($"stream bit {b} lands in more than one place");
                }
                owner[b] = r;
            }
            // A stream bit that reaches no record bit could not be given back when writing from
            // the record.
            var lost = Array.IndexOf(owner, -1);
            if (lost >= 0)
            {
                throw Refused($"stream bit {lost} lands nowhere");
            }
            return owner;
        }

        private static ByteKind[] Kinds(bool[] mapped)
        {
            var kinds = new ByteKind[mapped.Length / 8];
            for (var k = 0; k < kinds.Length; k++)
            {
                // Collects which of the byte's eight bits are fed. Just the lowest gives 1, a
                // boolean; all eight give 0xFF; a three-bit field gives 7 and is refused.
                var set = 0;
                for (var i = 0; i < 8; i++)
                {
                    set |= mapped[(k * 8) + i] ? 1 << i : 0;
                }
                kinds[k] = set switch
                {
                    0 => ByteKind.Unused,
                    1 => ByteKind.Boolean,
                    0xFF => ByteKind.Whole,
                    _ => throw Refused($"byte {k} of the record is read in part"),
                };
            }
            return kinds;
        }

        /// <summary>
        /// Returns the exception rather than throwing it, so that callers can use it in a throw
        /// expression, as the switch in Kinds does.
        /// </summary>
        public static InvalidOperationException Refused(string why) =>
            new($"The serializer of {typeof(T).Name} cannot be replayed as runs: {why}");
    }

    private enum ByteKind
    {
        Unused,
        Boolean,
        Whole,
    }
}
