using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Contrail.Framework;

/// <summary>
/// The bit form a plain-data record's own serializer gives it, as a list of byte runs and booleans, so that
/// records are written and read through <see cref="BitWriter"/> and <see cref="BitReader"/> by code generated
/// once for the type (or, where the runtime cannot generate code, from the list) instead of a field at a time
/// through the serializer. The serializer stays the one description of the form: the list is found once, by
/// reading probe streams through it and seeing which record bit each stream bit lands in, then checked on a
/// record of scattered values. A serializer that does not copy every bit to exactly one place of the record
/// (a value it computes, a field read twice, a bit that depends on another) is refused with an exception.
/// <para>A boolean is written as 1 for any non-zero byte; records written by the game's code hold 0 or 1, for
/// which this gives the serializer's bits.</para>
/// </summary>
public sealed unsafe partial class BitLayout
{
    private readonly Run[] mRuns;
    private readonly Piece[] mPieces;
    private readonly int mHeaderPieces;
    private readonly int mHeaderSize;
    private readonly int mHeaderBits;
    private readonly Compiled? mCompiled;

    private BitLayout(string name, int recordSize, int bits, Run[] runs, BitLayout? header, bool compile)
    {
        RecordSize = recordSize;
        Bits = bits;
        mRuns = runs;
        mPieces = Pieces(runs, recordSize);
        if (header != null)
        {
            mHeaderPieces = header.mPieces.Length;
            mHeaderSize = header.RecordSize;
            mHeaderBits = header.Bits;
        }
        mCompiled = compile ? Compiled.For(this, name) : null;
    }

    /// <summary>Bits of the serialized form.</summary>
    public int Bits { get; }

    /// <summary>Bytes of the record in memory.</summary>
    public int RecordSize { get; }

    /// <summary>True when the layout runs as code generated for it rather than from its list of pieces.</summary>
    public bool IsCompiled => mCompiled != null;

    /// <summary>The layout <paramref name="serialize"/> gives records of type <typeparamref name="T"/>.</summary>
    public static BitLayout Of<T>(delegate*<T*, BitStream, void> serialize) where T : unmanaged => Of(serialize, null);

    /// <summary>
    /// The layout <paramref name="serialize"/> gives records of type <typeparamref name="T"/>, which begin with a
    /// <paramref name="header"/> that the serializer writes first. A record that is zero after its header is then
    /// written as the header and a run of zero bits, and read back the same way: the bits are the same, only
    /// found faster, as for the many free slots of a Frame.
    /// </summary>
    public static BitLayout Of<T>(delegate*<T*, BitStream, void> serialize, BitLayout? header) where T : unmanaged =>
        Of(serialize, header, compile: true);

    /// <summary>
    /// The layout, run as generated code where the runtime compiles code at run time (unless
    /// <paramref name="compile"/> is false) and from its list of pieces elsewhere; both are checked against the
    /// serializer and give the same bits.
    /// </summary>
    internal static BitLayout Of<T>(delegate*<T*, BitStream, void> serialize, BitLayout? header, bool compile) where T : unmanaged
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
        var listed = new BitLayout(typeof(T).Name, sizeof(T), probe.Bits, runs, header, compile: false);
        probe.Check(listed);
        if (!compile || !RuntimeFeature.IsDynamicCodeCompiled)
        {
            return listed;
        }
        var compiled = new BitLayout(typeof(T).Name, sizeof(T), probe.Bits, runs, header, compile: true);
        try
        {
            probe.Check(compiled);
            return compiled;
        }
        // The list has just given the serializer's bits; generated code that does not, or does not compile,
        // is a fault of this runtime's code generation, and the list serves instead.
        catch (Exception ex) when (ex is InvalidOperationException or InvalidProgramException)
        {
            return listed;
        }
    }

    /// <summary>Writes the record at <paramref name="record"/> as its serializer would.</summary>
    public void Write(void* record, ref BitWriter writer) => WriteRecords(record, 1, ref writer);

    /// <summary>Writes <paramref name="count"/> records that lie one after another from <paramref name="first"/>.</summary>
    public void WriteRecords(void* first, int count, ref BitWriter writer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        writer.Reserve((long)count * Bits);
        if (Bits == 0)
        {
            return;
        }
        if (mCompiled != null)
        {
            mCompiled.Write((byte*)first, count, ref writer);
        }
        else
        {
            WriteInterpreted((byte*)first, count, ref writer);
        }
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
        if (Bits == 0)
        {
            return;
        }
        var within = 0;
        if (mCompiled != null)
        {
            // The generated code loads without testing the length: it takes the records that end more than a
            // word before the end of the data, and the list the rest.
            var room = (reader.BitLength - reader.Position - 64) / Bits;
            within = room <= 0 ? 0 : room < count ? (int)room : count;
            mCompiled.Read(ref reader, (byte*)first, within);
        }
        ReadInterpreted(ref reader, (byte*)first + ((long)within * RecordSize), count - within);
    }

    /// <summary>True when the <paramref name="length"/> bytes from <paramref name="start"/> are all zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsZero(ref byte start, int length)
    {
        if (Vector512.IsHardwareAccelerated && length >= Vector512<byte>.Count)
        {
            var any = Vector512<byte>.Zero;
            var last = (nuint)(length - Vector512<byte>.Count);
            for (nuint i = 0; i < last; i += (nuint)Vector512<byte>.Count)
            {
                any |= Vector512.LoadUnsafe(ref start, i);
            }
            return (any | Vector512.LoadUnsafe(ref start, last)) == Vector512<byte>.Zero;
        }
        if (Vector256.IsHardwareAccelerated && length >= Vector256<byte>.Count)
        {
            var any = Vector256<byte>.Zero;
            var last = (nuint)(length - Vector256<byte>.Count);
            for (nuint i = 0; i < last; i += (nuint)Vector256<byte>.Count)
            {
                any |= Vector256.LoadUnsafe(ref start, i);
            }
            return (any | Vector256.LoadUnsafe(ref start, last)) == Vector256<byte>.Zero;
        }
        return !MemoryMarshal.CreateReadOnlySpan(ref start, length).ContainsAnyExcept((byte)0);
    }

    /// <summary>Clears the <paramref name="length"/> bytes from <paramref name="start"/>, a record's tail at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Clear(byte* start, int length)
    {
        if (Vector512.IsHardwareAccelerated && length >= Vector512<byte>.Count)
        {
            var last = length - Vector512<byte>.Count;
            for (var i = 0; i < last; i += Vector512<byte>.Count)
            {
                Vector512<byte>.Zero.Store(start + i);
            }
            Vector512<byte>.Zero.Store(start + last);
            return;
        }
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
}
