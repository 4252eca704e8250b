/*
 * Generates two methods per layout with DynamicMethod and IL: one packs an array of records into a
 * BitWriter, the other unpacks them from a BitReader. Compiled.For builds both once and keeps them
 * as delegates, or gives null when dynamic code is not compiled. EmitWrite and EmitRead load the
 * stream state into IL locals, hand EmitLoop callbacks that emit the blank test, the pieces and
 * the blank ending, then store the state back. The reflected handles at the top are the call
 * targets, so their signatures must agree with the order in which the emitters push arguments.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Contrail.Framework;

// The layout as code: the list of pieces turned once into straight-line methods with every offset and width a
// constant, which runs several times faster than walking the list for each record.
public sealed unsafe partial class BitLayout
{
    private const BindingFlags ANY_STATIC = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
    private const BindingFlags ANY_INSTANCE = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Parameters are value, width, output, position, pending, filled. EmitWrite pushes exactly
    /// this order, so a change to Put's signature must be matched there as well as here.
    /// </summary>
    private static readonly MethodInfo mPut = Static(typeof(BitWriter), nameof(BitWriter.Put), typeof(ulong), typeof(int), typeof(byte).MakeByRefType(), typeof(int).MakeByRefType(), typeof(ulong).MakeByRefType(), typeof(int).MakeByRefType());
    /// <summary>
    /// The last parameter is the fill count by value, not by reference: putting 64 bits leaves the
    /// number of bits filled in the pending word as it was.
    /// </summary>
    private static readonly MethodInfo mPutWord = Static(typeof(BitWriter), nameof(BitWriter.PutWord), typeof(ulong), typeof(byte).MakeByRefType(), typeof(int).MakeByRefType(), typeof(ulong).MakeByRefType(), typeof(int));
    /// <summary>
    /// Looked up by name alone, as are the other instance methods: a second overload with the same
    /// name would make GetMethod throw for ambiguity.
    /// </summary>
    private static readonly MethodInfo mPutZeros = typeof(BitWriter).GetMethod(nameof(BitWriter.PutZeros), ANY_INSTANCE)!;
    private static readonly MethodInfo mOutput = typeof(BitWriter).GetProperty(nameof(BitWriter.Output), ANY_INSTANCE)!.GetMethod!;
    private static readonly MethodInfo mSave = typeof(BitWriter).GetMethod(nameof(BitWriter.Save), ANY_INSTANCE)!;
    private static readonly MethodInfo mRestore = typeof(BitWriter).GetMethod(nameof(BitWriter.Restore), ANY_INSTANCE)!;
    /// <summary>
    /// The three overloads are told apart by parameter type. The same methods serve writing and
    /// reading, because swapping bytes twice restores the value.
    /// </summary>
    private static readonly MethodInfo mLittleEndian64 = Static(typeof(BitWriter), nameof(BitWriter.LittleEndian), typeof(ulong));
    private static readonly MethodInfo mLittleEndian32 = Static(typeof(BitWriter), nameof(BitWriter.LittleEndian), typeof(uint));
    private static readonly MethodInfo mLittleEndian16 = Static(typeof(BitWriter), nameof(BitWriter.LittleEndian), typeof(ushort));
    private static readonly MethodInfo mData = typeof(BitReader).GetProperty(nameof(BitReader.Data), ANY_INSTANCE)!.GetMethod!;
    /// <summary>
    /// Kept as a property rather than a getter because EmitRead calls the getter at the start and
    /// the setter at the end.
    /// </summary>
    private static readonly PropertyInfo mPosition = typeof(BitReader).GetProperty(nameof(BitReader.Position), ANY_INSTANCE)!;
    /// <summary>
    /// Takes a bare reference to the first byte and no length, so it cannot test for the end of the
    /// data; the interpreted reader uses Take with the span instead.
    /// </summary>
    private static readonly MethodInfo mTake = Static(typeof(BitReader), nameof(BitReader.TakeWithin), typeof(byte).MakeByRefType(), typeof(long).MakeByRefType(), typeof(int));
    private static readonly MethodInfo mFirst = typeof(BitReader).GetProperty(nameof(BitReader.First), ANY_INSTANCE)!.GetMethod!;
    private static readonly MethodInfo mAreZero = Static(typeof(BitReader), nameof(BitReader.AreZero), typeof(ReadOnlySpan<byte>), typeof(long), typeof(long));
    private static readonly MethodInfo mIsZero = Static(typeof(BitLayout), nameof(IsZero), typeof(byte).MakeByRefType(), typeof(int));
    private static readonly MethodInfo mClear = Static(typeof(BitLayout), nameof(Clear), typeof(byte*), typeof(int));

    /// <summary>
    /// The argument order is fixed in the IL: Ldarg_0 is the first record, Ldarg_1 the count and
    /// Ldarg_2 the writer.
    /// </summary>
    private delegate void RecordsWriter(byte* first, int count, ref BitWriter writer);

    /// <summary>
    /// Has the same order as the writer's delegate so that EmitLoop can find the count in Ldarg_1
    /// for both methods.
    /// </summary>
    private delegate void RecordsReader(byte* first, int count, ref BitReader reader);

    /// <summary>
    /// Throws during type initialization when no method has these parameter types, so a changed
    /// signature shows up at once and not as a null passed to Emit.
    /// </summary>
    private static MethodInfo Static(Type type, string name, params Type[] parameters) =>
        type.GetMethod(name, ANY_STATIC, parameters) ?? throw new MissingMethodException(type.Name, name);

    /// <summary>The two methods of one layout; null where code cannot be generated at run time.</summary>
    private sealed class Compiled
    {
        private readonly RecordsWriter mWrite;
        private readonly RecordsReader mRead;

        private Compiled(BitLayout layout, string name)
        {
            mWrite = EmitWrite(layout, name);
            mRead = EmitRead(layout, name);
        }

        /// <summary>
        /// The name only labels the generated methods. A null result leaves the caller to run the
        /// layout from its list of pieces.
        /// </summary>
        public static Compiled? For(BitLayout layout, string name) =>
            RuntimeFeature.IsDynamicCodeCompiled ? new Compiled(layout, name) : null;

        /// <summary>
        /// The output reaches Put as a bare reference without a length, so room for all the records
        /// must be reserved before this call.
        /// </summary>
        public void Write(byte* first, int count, ref BitWriter writer) => mWrite(first, count, ref writer);

        public void Read(ref BitReader reader, byte* first, int count) => mRead(first, count, ref reader);

        /// <summary>
        /// For each record: the header's pieces and a run of zero bits if the record is blank after its header,
        /// else every piece; the writer's state is held in locals throughout, so that it stays in registers.
        /// </summary>
        private static RecordsWriter EmitWrite(BitLayout layout, string name)
        {
            // skipVisibility lets the generated code call members that are not public, which the
            // lookups with NonPublic may return.
            var method = new DynamicMethod("Write" + name, typeof(void), [typeof(byte*), typeof(int), typeof(BitWriter).MakeByRefType()], typeof(BitLayout).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            var output = il.DeclareLocal(typeof(byte).MakeByRefType());
            var position = il.DeclareLocal(typeof(int));
            var pending = il.DeclareLocal(typeof(ulong));
            var filled = il.DeclareLocal(typeof(int));
            var record = il.DeclareLocal(typeof(byte*));
            var index = il.DeclareLocal(typeof(int));
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Call, mOutput);
            il.Emit(OpCodes.Stloc, output);
            // From here until Restore the locals hold the true state and the writer's own copy is
            // stale, so any call in between must be given the locals.
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldloca, position);
            il.Emit(OpCodes.Ldloca, pending);
            il.Emit(OpCodes.Ldloca, filled);
            il.Emit(OpCodes.Call, mSave);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Stloc, record);
            // The label parameter is named blank, but it receives EmitLoop's label for the full
            // record: the branch is taken when IsZero gives false.
            EmitLoop(il, layout, record, index, blank =>
            {
                il.Emit(OpCodes.Ldloc, record);
                EmitAdd(il, layout.mHeaderSize);
                // The test covers every byte after the header, also bytes that no piece reads. A
                // non-zero byte of that kind merely sends the record down the full path, which
                // writes the same bits.
                il.Emit(OpCodes.Ldc_I4, layout.RecordSize - layout.mHeaderSize);
                il.Emit(OpCodes.Call, mIsZero);
                il.Emit(OpCodes.Brfalse, blank);
            }, pieces =>
            {
                // This loop runs while generating, not in the generated method: each piece becomes
                // its own sequence of instructions with its offset and width as constants.
                foreach (var piece in pieces)
                {
                    EmitLoad(il, record, piece);
                    if (piece.Bits == 64)
                    {
                        // No width is pushed, and filled is loaded by value where the narrower
                        // case below passes its address, to match PutWord.
                        il.Emit(OpCodes.Ldloc, output);
                        il.Emit(OpCodes.Ldloca, position);
                        il.Emit(OpCodes.Ldloca, pending);
                        il.Emit(OpCodes.Ldloc, filled);
                        il.Emit(OpCodes.Call, mPutWord);
                        continue;
                    }
                    il.Emit(OpCodes.Ldc_I4, piece.Bits);
                    il.Emit(OpCodes.Ldloc, output);
                    il.Emit(OpCodes.Ldloca, position);
                    il.Emit(OpCodes.Ldloca, pending);
                    il.Emit(OpCodes.Ldloca, filled);
                    il.Emit(OpCodes.Call, mPut);
                }
            }, () =>
            {
                // Ldarg_2 is the instance for PutZeros. The zero run has the width of all the
                // skipped pieces, so a blank record takes layout.Bits bits like a full one and the
                // reader can step by a fixed amount.
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldc_I4, layout.Bits - layout.mHeaderBits);
                il.Emit(OpCodes.Ldloca, position);
                il.Emit(OpCodes.Ldloca, pending);
                il.Emit(OpCodes.Ldloca, filled);
                il.Emit(OpCodes.Call, mPutZeros);
            });
            // Hands the final state back; without it the writer would continue from where it stood
            // before the records.
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldloc, position);
            il.Emit(OpCodes.Ldloc, pending);
            il.Emit(OpCodes.Ldloc, filled);
            il.Emit(OpCodes.Call, mRestore);
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<RecordsWriter>();
        }

        /// <summary>
        /// For each record: the header's pieces, a skip and a cleared tail if the stream holds only zero bits after
        /// the header, else every piece. Loads are not tested against the length: every record given ends more
        /// than a word before the end of the data.
        /// </summary>
        private static RecordsReader EmitRead(BitLayout layout, string name)
        {
            var method = new DynamicMethod("Read" + name, typeof(void), [typeof(byte*), typeof(int), typeof(BitReader).MakeByRefType()], typeof(BitLayout).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            var data = il.DeclareLocal(typeof(ReadOnlySpan<byte>));
            var first = il.DeclareLocal(typeof(byte).MakeByRefType());
            var position = il.DeclareLocal(typeof(long));
            var record = il.DeclareLocal(typeof(byte*));
            var index = il.DeclareLocal(typeof(int));
            // A long because it is added to the 64-bit position, and IL does not add an int32 to
            // an int64.
            var tailBits = (long)(layout.Bits - layout.mHeaderBits);
            // Both forms of the data are kept: the span for AreZero, and the reference to the
            // first byte for the loads of the pieces.
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Call, mData);
            il.Emit(OpCodes.Stloc, data);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Call, mFirst);
            il.Emit(OpCodes.Stloc, first);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Call, mPosition.GetMethod!);
            il.Emit(OpCodes.Stloc, position);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Stloc, record);
            EmitLoop(il, layout, record, index, blank =>
            {
                // Looks ahead from position plus the header's bits without moving position, since
                // the header's pieces are still to be read on either path.
                il.Emit(OpCodes.Ldloc, data);
                il.Emit(OpCodes.Ldloc, position);
                il.Emit(OpCodes.Ldc_I8, (long)layout.mHeaderBits);
                il.Emit(OpCodes.Add);
                il.Emit(OpCodes.Ldc_I8, tailBits);
                il.Emit(OpCodes.Call, mAreZero);
                il.Emit(OpCodes.Brfalse, blank);
            }, pieces =>
            {
                foreach (var piece in pieces)
                {
                    // The destination address goes on the stack before the value is taken, because
                    // the Stind instructions expect the address beneath the value. The take
                    // advances position, so the pieces must be in stream order.
                    il.Emit(OpCodes.Ldloc, record);
                    EmitAdd(il, piece.Offset);
                    il.Emit(OpCodes.Ldloc, first);
                    il.Emit(OpCodes.Ldloca, position);
                    il.Emit(OpCodes.Ldc_I4, piece.Bits);
                    il.Emit(OpCodes.Call, mTake);
                    switch (piece.Bits)
                    {
                        case 64:
                            il.Emit(OpCodes.Call, mLittleEndian64);
                            il.Emit(OpCodes.Stind_I8);
                            break;
                        case 32:
                            // Narrowed before the call so that the byte swap on a big-endian
                            // machine works on the field's own width and not on the 64-bit value.
                            il.Emit(OpCodes.Conv_U4);
                            il.Emit(OpCodes.Call, mLittleEndian32);
                            il.Emit(OpCodes.Stind_I4);
                            break;
                        case 16:
                            il.Emit(OpCodes.Conv_U2);
                            il.Emit(OpCodes.Call, mLittleEndian16);
                            il.Emit(OpCodes.Stind_I2);
                            break;
                        // Serves bytes and booleans alike: a one-bit take gives 0 or 1, which is
                        // stored as the whole byte.
                        default:
                            il.Emit(OpCodes.Conv_U1);
                            il.Emit(OpCodes.Stind_I1);
                            break;
                    }
                }
            }, () =>
            {
                // The header's pieces have moved position past the header, so adding the tail's
                // bits lands on the next record. With a header of 8 bits in a layout of 200, the
                // pieces add 8 and this adds 192.
                il.Emit(OpCodes.Ldloc, position);
                il.Emit(OpCodes.Ldc_I8, tailBits);
                il.Emit(OpCodes.Add);
                il.Emit(OpCodes.Stloc, position);
                // The target may hold old values, so the skipped fields have to be zeroed
                // explicitly. This clears the whole tail, whereas the full path stores only the
                // bytes its pieces cover.
                il.Emit(OpCodes.Ldloc, record);
                EmitAdd(il, layout.mHeaderSize);
                il.Emit(OpCodes.Ldc_I4, layout.RecordSize - layout.mHeaderSize);
                il.Emit(OpCodes.Call, mClear);
            });
            // Writes the position back to the reader, which the loop has not touched.
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Ldloc, position);
            il.Emit(OpCodes.Call, mPosition.SetMethod!);
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<RecordsReader>();
        }

        /// <summary>
        /// The loop over the records (both methods take the first record, the count, then the writer or reader): with a header, the test for a
        /// blank record, the header's pieces and the blank ending, else every piece.
        /// </summary>
        private static void EmitLoop(ILGenerator il, BitLayout layout, LocalBuilder record, LocalBuilder index,
            Action<Label> testBlank, Action<ArraySegment<Piece>> emitPieces, Action emitBlankEnd)
        {
            var loop = il.DefineLabel();
            var test = il.DefineLabel();
            il.Emit(OpCodes.Ldc_I4_0);
            il.Emit(OpCodes.Stloc, index);
            // Enters at the test at the bottom, so a count of zero or less runs no round.
            il.Emit(OpCodes.Br, test);
            il.MarkLabel(loop);
            // Without header pieces no blank test is emitted, and every record goes through all
            // its pieces.
            if (layout.mHeaderPieces > 0)
            {
                var full = il.DefineLabel();
                var next = il.DefineLabel();
                // The test must come before any piece, since the full path starts again from the
                // first one. The callback has to branch to full for a record that is not blank,
                // fall through for a blank one, and leave the stack empty.
                testBlank(full);
                emitPieces(new ArraySegment<Piece>(layout.mPieces, 0, layout.mHeaderPieces));
                emitBlankEnd();
                il.Emit(OpCodes.Br, next);
                il.MarkLabel(full);
                // The whole list, header included, so the header's pieces are emitted twice in the
                // generated code but run once per record.
                emitPieces(layout.mPieces);
                il.MarkLabel(next);
            }
            else
            {
                emitPieces(layout.mPieces);
            }
            // Steps by the full record size, which also passes over bytes that no piece covers.
            il.Emit(OpCodes.Ldloc, record);
            EmitAdd(il, layout.RecordSize);
            il.Emit(OpCodes.Stloc, record);
            il.Emit(OpCodes.Ldloc, index);
            il.Emit(OpCodes.Ldc_I4_1);
            il.Emit(OpCodes.Add);
            il.Emit(OpCodes.Stloc, index);
            il.MarkLabel(test);
            il.Emit(OpCodes.Ldloc, index);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Blt, loop);
        }

        /// <summary>Pushes the piece's value as a 64-bit number: its bytes as a little-endian number, or 1 for a non-zero boolean.</summary>
        private static void EmitLoad(ILGenerator il, LocalBuilder record, Piece piece)
        {
            il.Emit(OpCodes.Ldloc, record);
            EmitAdd(il, piece.Offset);
            switch (piece.Bits)
            {
                case 64:
                    il.Emit(OpCodes.Ldind_I8);
                    il.Emit(OpCodes.Call, mLittleEndian64);
                    break;
                // The swap is done at the field's width and the result is then zero-extended, so
                // the bits above the width are zero when Put receives the value.
                case 32:
                    il.Emit(OpCodes.Ldind_U4);
                    il.Emit(OpCodes.Call, mLittleEndian32);
                    il.Emit(OpCodes.Conv_U8);
                    break;
                case 16:
                    il.Emit(OpCodes.Ldind_U2);
                    il.Emit(OpCodes.Call, mLittleEndian16);
                    il.Emit(OpCodes.Conv_U8);
                    break;
                case 8:
                    il.Emit(OpCodes.Ldind_U1);
                    il.Emit(OpCodes.Conv_U8);
                    break;
                // One-bit booleans: the unsigned comparison turns any non-zero byte into 1, so a
                // byte of 2 is written as the single bit 1 rather than as its low bit 0.
                default:
                    il.Emit(OpCodes.Ldind_U1);
                    il.Emit(OpCodes.Ldc_I4_0);
                    il.Emit(OpCodes.Cgt_Un);
                    il.Emit(OpCodes.Conv_U8);
                    break;
            }
        }

        /// <summary>
        /// Adds a constant to the address on top of the stack; for offset 0 it emits nothing and
        /// leaves the address as it is.
        /// </summary>
        private static void EmitAdd(ILGenerator il, int offset)
        {
            if (offset == 0)
            {
                return;
            }
            il.Emit(OpCodes.Ldc_I4, offset);
            il.Emit(OpCodes.Add);
        }
    }
}
