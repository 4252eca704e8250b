/*
 * Packs and unpacks records by walking the layout's list of pieces at run time, giving the same
 * bits as the generated methods. Both directions work on local copies of the stream state and
 * store them back after the last record. For a layout with a header, a record whose remainder is
 * zero goes through the header's pieces only, and the rest is handled as one run of zero bits.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Contrail.Framework;

// The layout run from its list of pieces, where code cannot be generated at run time.
public sealed unsafe partial class BitLayout
{
    /// <summary>Writes the records piece by piece from the list; room has been reserved.</summary>
    private void WriteInterpreted(byte* first, int count, ref BitWriter writer)
    {
        ref var output = ref writer.Output;
        // The locals are the true state until Restore; the writer's own copy is out of date in
        // between.
        writer.Save(out var position, out var pending, out var filled);
        // Indexing through this reference skips the bounds check, which holds because p stays
        // below end and end is at most the length of the list.
        ref var pieces = ref MemoryMarshal.GetArrayDataReference(mPieces);
        var all = mPieces.Length;
        var headerPieces = mHeaderPieces;
        var headerSize = mHeaderSize;
        var tailSize = RecordSize - headerSize;
        var tailBits = Bits - mHeaderBits;
        var record = first;
        var stride = RecordSize;
        for (var i = 0; i < count; i++, record += stride)
        {
            // A layout without header pieces has no blank form, so the test is skipped and all
            // pieces are written.
            var blank = headerPieces > 0 && IsZero(ref record[headerSize], tailSize);
            var end = blank ? headerPieces : all;
            for (var p = 0; p < end; p++)
            {
                var piece = Unsafe.Add(ref pieces, p);
                var at = record + piece.Offset;
                // A Word piece is loaded as eight bytes even when its field is narrower, so those
                // eight bytes must lie within the record; other pieces go through Narrow or the
                // boolean test.
                if (piece.Kind == PieceKind.Word)
                {
                    var value = BitWriter.LittleEndian(Unsafe.ReadUnaligned<ulong>(at));
                    if (piece.Bits == 64)
                    {
                        BitWriter.PutWord(value, ref output, ref position, ref pending, filled);
                        continue;
                    }
                    // Removes the neighbouring fields that the wide load brought along. For 16
                    // bits the shift is 48 and the mask 0xFFFF.
                    value &= ulong.MaxValue >> (64 - piece.Bits);
                    BitWriter.Put(value, piece.Bits, ref output, ref position, ref pending, ref filled);
                }
                else
                {
                    // Any non-zero boolean byte counts as 1, so the stream does not depend on how
                    // the true value is stored.
                    var value = piece.Kind == PieceKind.Boolean ? (*at != 0 ? 1UL : 0UL) : Narrow(at, piece.Bits);
                    BitWriter.Put(value, piece.Bits, ref output, ref position, ref pending, ref filled);
                }
            }
            if (blank)
            {
                // Keeps the record at its full number of bits, which the reader relies on to find
                // the next one.
                writer.PutZeros(tailBits, ref position, ref pending, ref filled);
            }
        }
        writer.Restore(position, pending, filled);
    }

    /// <summary>Reads the records piece by piece from the list; the bits have been checked to be there.</summary>
    private void ReadInterpreted(ref BitReader reader, byte* first, int count)
    {
        var data = reader.Data;
        var position = reader.Position;
        ref var pieces = ref MemoryMarshal.GetArrayDataReference(mPieces);
        var all = mPieces.Length;
        var headerPieces = mHeaderPieces;
        var headerBits = mHeaderBits;
        var headerSize = mHeaderSize;
        var tailSize = RecordSize - headerSize;
        var tailBits = Bits - headerBits;
        var record = first;
        var stride = RecordSize;
        for (var i = 0; i < count; i++, record += stride)
        {
            // Looks past the header without moving position; the header's pieces are read below in
            // both cases.
            var blank = headerPieces > 0 && BitReader.AreZero(data, position + headerBits, tailBits);
            var end = blank ? headerPieces : all;
            for (var p = 0; p < end; p++)
            {
                var piece = Unsafe.Add(ref pieces, p);
                var at = record + piece.Offset;
                // Advances position by the piece's width, so the list has to be in stream order.
                // The branches below store at the field's width, and a boolean ends up as a byte
                // of 0 or 1.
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
                // Skips the zero bits and clears the fields they stand for, since the target may
                // hold old values.
                position += tailBits;
                Clear(record + headerSize, tailSize);
            }
        }
        reader.Position = position;
    }

    /// <summary>A field of 8, 16 or 32 bits read at its own width, where a wider load would leave the record.</summary>
    private static ulong Narrow(byte* at, int bits) => bits switch
    {
        32 => BitWriter.LittleEndian(Unsafe.ReadUnaligned<uint>(at)),
        16 => BitWriter.LittleEndian(Unsafe.ReadUnaligned<ushort>(at)),
        _ => *at,
    };
}
