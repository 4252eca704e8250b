using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Contrail.Framework;

/// <summary>
/// The bit form a plain-data record's own serializer gives it, as a list of byte runs and booleans, so that the
/// record is written and read through <see cref="BitWriter"/> and <see cref="BitReader"/> a run at a time
/// instead of a field at a time. The serializer stays the one description of the form: the list is found once,
/// by reading probe streams through it and seeing which record bit each stream bit lands in, then checked on a
/// record of scattered values. A serializer that does not copy every bit to exactly one place of the record
/// (a value it computes, a field read twice, a bit that depends on another) is refused with an exception.
/// <para>A boolean is written as 1 for any non-zero byte; records written by the game's code hold 0 or 1, for
/// which this gives the serializer's bits.</para>
/// </summary>
public sealed unsafe class BitLayout
{
    private readonly Run[] mRuns;
    private readonly Piece[] mPieces;
    private readonly int mHeaderPieces;
    private readonly int mHeaderSize;
    private readonly int mHeaderBits;

    private BitLayout(int recordSize, int bits, Run[] runs, BitLayout? header)
    {
        RecordSize = recordSize;
        Bits = bits;
        mRuns = runs;
        mPieces = Pieces(runs, recordSize);
        if (header == null)
        {
            return;
        }
        mHeaderPieces = header.mPieces.Length;
        mHeaderSize = header.RecordSize;
        mHeaderBits = header.Bits;
    }

    /// <summary>Bits of the serialized form.</summary>
    public int Bits { get; }

    /// <summary>Bytes of the record in memory.</summary>
    public int RecordSize { get; }

    /// <summary>Number of runs (byte runs and booleans) the form is written in.</summary>
    public int RunCount => mRuns.Length;

    /// <summary>The layout <paramref name="serialize"/> gives records of type <typeparamref name="T"/>.</summary>
    public static BitLayout Of<T>(delegate*<T*, BitStream, void> serialize) where T : unmanaged => Of(serialize, null);

    /// <summary>
    /// The layout <paramref name="serialize"/> gives records of type <typeparamref name="T"/>, which begin with a
    /// <paramref name="header"/> that the serializer writes first. A record that is zero after its header is then
    /// written as the header and a run of zero bits, and read back the same way: the bits are the same, only
    /// found faster, as for the many free slots of a Frame.
    /// </summary>
    public static BitLayout Of<T>(delegate*<T*, BitStream, void> serialize, BitLayout? header) where T : unmanaged
    {
        var probe = new Probe<T>(serialize);
        var runs = probe.Runs();
        if (header != null)
        {
            var leading = header.mRuns.Length;
            if (header.RecordSize > sizeof(T) || runs.Length < leading || !runs.AsSpan(0, leading).SequenceEqual(header.mRuns)
                || Array.FindIndex(runs, leading, run => run.Offset < header.RecordSize) >= 0)
            {
                throw Probe<T>.Refused("the record does not begin with the header, or reads into the header after it");
            }
        }
        var layout = new BitLayout(sizeof(T), probe.Bits, runs, header);
        probe.Check(layout);
        return layout;
    }

    /// <summary>Writes the record at <paramref name="record"/> as its serializer would.</summary>
    public void Write(void* record, ref BitWriter writer) => WriteRecords(record, 1, ref writer);

    /// <summary>Writes <paramref name="count"/> records that lie one after another from <paramref name="first"/>.</summary>
    public void WriteRecords(void* first, int count, ref BitWriter writer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        writer.Reserve((long)count * Bits);
        ref var output = ref writer.Output;
        writer.Save(out var position, out var pending, out var filled);
        ref var pieces = ref MemoryMarshal.GetArrayDataReference(mPieces);
        var all = mPieces.Length;
        var headerPieces = mHeaderPieces;
        var headerSize = mHeaderSize;
        var tailSize = RecordSize - headerSize;
        var tailBits = Bits - mHeaderBits;
        var record = (byte*)first;
        var stride = RecordSize;
        for (var i = 0; i < count; i++, record += stride)
        {
            var blank = headerPieces > 0 && IsZero(ref record[headerSize], tailSize);
            var end = blank ? headerPieces : all;
            for (var p = 0; p < end; p++)
            {
                var piece = Unsafe.Add(ref pieces, p);
                var at = record + piece.Offset;
                if (piece.Kind == PieceKind.Word)
                {
                    var value = BitWriter.LittleEndian(Unsafe.ReadUnaligned<ulong>(at));
                    if (piece.Bits == 64)
                    {
                        BitWriter.PutWord(value, ref output, ref position, ref pending, filled);
                        continue;
                    }
                    value &= ulong.MaxValue >> (64 - piece.Bits);
                    BitWriter.Put(value, piece.Bits, ref output, ref position, ref pending, ref filled);
                }
                else
                {
                    var value = piece.Kind == PieceKind.Boolean ? (*at != 0 ? 1UL : 0UL) : Narrow(at, piece.Bits);
                    BitWriter.Put(value, piece.Bits, ref output, ref position, ref pending, ref filled);
                }
            }
            if (blank)
            {
                writer.PutZeros(tailBits, ref position, ref pending, ref filled);
            }
        }
        writer.Restore(position, pending, filled);
    }

    /// <summary>Reads into the record at <paramref name="record"/> what its serializer reads; other bytes are left alone.</summary>
    public void Read(ref BitReader reader, void* record) => ReadRecords(ref reader, record, 1);

    /// <summary>
    /// Reads <paramref name="count"/> records into memory one after another from <paramref name="first"/>. The
    /// bytes between fields are left as they are, except that a record read as its header and zero bits is
    /// cleared whole after the header.
    /// </summary>
    public void ReadRecords(ref BitReader reader, void* first, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        reader.Need((long)count * Bits);
        var data = reader.Data;
        var position = reader.Position;
        ref var pieces = ref MemoryMarshal.GetArrayDataReference(mPieces);
        var all = mPieces.Length;
        var headerPieces = mHeaderPieces;
        var headerBits = mHeaderBits;
        var headerSize = mHeaderSize;
        var tailSize = RecordSize - headerSize;
        var tailBits = Bits - headerBits;
        var record = (byte*)first;
        var stride = RecordSize;
        for (var i = 0; i < count; i++, record += stride)
        {
            var blank = headerPieces > 0 && BitReader.AreZero(data, position + headerBits, tailBits);
            var end = blank ? headerPieces : all;
            for (var p = 0; p < end; p++)
            {
                var piece = Unsafe.Add(ref pieces, p);
                var at = record + piece.Offset;
                var value = BitReader.Take(data, ref position, piece.Bits);
                if (piece.Bits == 64)
                {
                    Unsafe.WriteUnaligned(at, BitWriter.LittleEndian(value));
                }
                else if (piece.Bits == 32)
                {
                    Unsafe.WriteUnaligned(at, BitWriter.LittleEndian((uint)value));
                }
                else if (piece.Bits == 16)
                {
                    Unsafe.WriteUnaligned(at, BitWriter.LittleEndian((ushort)value));
                }
                else
                {
                    *at = (byte)value;
                }
            }
            if (blank)
            {
                position += tailBits;
                Clear(record + headerSize, tailSize);
            }
        }
        reader.Position = position;
    }

    /// <summary>True when the <paramref name="length"/> bytes from <paramref name="start"/> are all zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsZero(ref byte start, int length)
    {
        if (Vector256.IsHardwareAccelerated && length >= Vector256<byte>.Count)
        {
            var any = Vector256<byte>.Zero;
            var last = (nuint)(length - Vector256<byte>.Count);
            for (nuint i = 0; i < last; i += (nuint)Vector256<byte>.Count)
            {
                any |= Vector256.LoadUnsafe(ref start, i);
            }
            any |= Vector256.LoadUnsafe(ref start, last);
            return any == Vector256<byte>.Zero;
        }
        return !MemoryMarshal.CreateReadOnlySpan(ref start, length).ContainsAnyExcept((byte)0);
    }

    /// <summary>Clears the <paramref name="length"/> bytes from <paramref name="start"/>, a record's tail at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Clear(byte* start, int length)
    {
        if (Vector256.IsHardwareAccelerated && length >= Vector256<byte>.Count)
        {
            var last = length - Vector256<byte>.Count;
            for (var i = 0; i < last; i += Vector256<byte>.Count)
            {
                Vector256<byte>.Zero.Store(start + i);
            }
            Vector256<byte>.Zero.Store(start + last);
            return;
        }
        new Span<byte>(start, length).Clear();
    }

    /// <summary>A field of 8, 16 or 32 bits read at its own width, where a wider load would leave the record.</summary>
    private static ulong Narrow(byte* at, int bits) => bits switch
    {
        32 => BitWriter.LittleEndian(Unsafe.ReadUnaligned<uint>(at)),
        16 => BitWriter.LittleEndian(Unsafe.ReadUnaligned<ushort>(at)),
        _ => *at,
    };

    /// <summary>
    /// The runs cut into pieces of 8, 4, 2 or 1 bytes, booleans as 1 bit, in stream order. A piece is loaded as
    /// a whole word and masked wherever the word stays within the record, which spares choosing a width.
    /// </summary>
    private static Piece[] Pieces(Run[] runs, int recordSize)
    {
        var pieces = new List<Piece>();
        foreach (var run in runs)
        {
            if (run.Length == 0)
            {
                pieces.Add(new Piece(run.Offset, 1, PieceKind.Boolean));
                continue;
            }
            var offset = run.Offset;
            var end = run.Offset + run.Length;
            foreach (var size in (ReadOnlySpan<int>)[8, 4, 2, 1])
            {
                for (; end - offset >= size; offset += size)
                {
                    var bits = size * 8;
                    var kind = offset + sizeof(ulong) <= recordSize ? PieceKind.Word : PieceKind.Narrow;
                    pieces.Add(new Piece(offset, bits, kind));
                }
            }
        }
        return [.. pieces];
    }

    /// <summary>One load or store of <see cref="Bits"/> (64, 32, 16, 8, or 1 for a boolean byte) bits at <see cref="Offset"/>.</summary>
    private readonly record struct Piece(int Offset, int Bits, PieceKind Kind);

    private enum PieceKind : byte
    {
        Word,
        Narrow,
        Boolean,
    }

    /// <summary><see cref="Length"/> bytes at <see cref="Offset"/> written in order, or with length 0 one boolean byte.</summary>
    private readonly record struct Run(int Offset, int Length);

    /// <summary>
    /// The probes: read i sets exactly the stream bits whose index has bit i set, its twin the others, so that a
    /// record bit fed by stream bit b is set by the reads that spell out b in binary and by no others.
    /// </summary>
    private sealed class Probe<T> where T : unmanaged
    {
        private readonly delegate*<T*, BitStream, void> mSerialize;
        private readonly int[] mSource;
        private readonly int[] mOwner;
        private readonly ByteKind[] mKinds;

        public Probe(delegate*<T*, BitStream, void> serialize)
        {
            mSerialize = serialize;
            var zero = default(T);
            var counter = new BitStream(sizeof(T) + 8);
            serialize(&zero, counter);
            Bits = counter.BitPosition;
            var recordBits = sizeof(T) * 8;
            mSource = new int[recordBits];
            var mapped = new bool[recordBits];
            var reads = Bits > 1 ? BitOperations.Log2((uint)(Bits - 1)) + 1 : 1;
            for (var i = 0; i < reads; i++)
            {
                var ones = ReadInto(ProbeStream(i, true));
                var zeros = ReadInto(ProbeStream(i, false));
                for (var r = 0; r < recordBits; r++)
                {
                    var one = Bit(ones, r);
                    var fed = one != Bit(zeros, r);
                    if (i == 0)
                    {
                        mapped[r] = fed;
                    }
                    if (fed != mapped[r] || (!fed && one))
                    {
                        throw Refused($"bit {r} of the record is not a copy of one stream bit");
                    }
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
                if ((r & 7) != 0)
                {
                    throw Refused($"stream bit {b} lands inside byte {k} of the record");
                }
                if (mKinds[k] == ByteKind.Boolean)
                {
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
                runs.Add(new Run(start, k - start));
            }
            return [.. runs];
        }

        /// <summary>Reads scattered values through the serializer, then writes and reads them both ways.</summary>
        public void Check(BitLayout layout)
        {
            var scattered = new byte[(Bits + 7) >> 3];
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
                mSerialize((T*)bytes, expected);
                var written = new byte[scattered.Length];
                var writer = new BitWriter(written);
                layout.Write(bytes, ref writer);
                writer.Flush();
                var back = new byte[sizeof(T)];
                fixed (byte* target = back)
                {
                    var reader = new BitReader(expected.Data);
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
            owner.AsSpan().Fill(-1);
            for (var r = 0; r < mapped.Length; r++)
            {
                if (!mapped[r])
                {
                    continue;
                }
                var b = mSource[r];
                if (b >= Bits || owner[b] >= 0)
                {
                    throw Refused($"stream bit {b} lands in more than one place");
                }
                owner[b] = r;
            }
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
