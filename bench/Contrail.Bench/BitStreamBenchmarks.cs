/*
 * Times the bit stream in both directions over the same fixed sequence of records. Setup runs
 * Write once and keeps the bytes as the snapshot that Read decodes, so the two loops must name the
 * same fields in the same order. A field added to one and not to the other would shift what
 * follows it.
 */
using BenchmarkDotNet.Attributes;
using Contrail.Framework;

namespace Contrail.Bench;

/// <summary>Writing and reading a snapshot-like mix of fields (bools, ints, FP) through the bit stream.</summary>
[MemoryDiagnoser]
public class BitStreamBenchmarks
{
    private const int RECORDS = 1554;
    private readonly BitStream mWriter = new(628624);
    private BitStream mReader = new(ReadOnlySpan<byte>.Empty);
    private byte[] mSnapshot = [];

    [GlobalSetup]
    public void Setup()
    {
        Write();
        mSnapshot = mWriter.ToArray();
        mReader = new BitStream(mSnapshot);
    }

    [Benchmark]
    public int Write()
    {
        // Rewinds the shared writer so that an invocation doesn't append to the output of the one
        // before.
        mWriter.ResetForWriting();
        for (var i = 0; i < RECORDS; i++)
        {
            mWriter.WriteBool((i & 1) == 0);
            mWriter.WriteInt(i);
            mWriter.WriteInt(1);
            mWriter.WriteInt(4);
            mWriter.WriteFPVector2(new FPVector2(i, -i));
            mWriter.WriteFP(FP.FromInt(i));
            mWriter.WriteFP(FP.Half);
            mWriter.WriteBool(false);
        }
        return mWriter.BytesWritten;
    }

    [Benchmark]
    public long Read()
    {
        mReader.ResetForReading(mSnapshot);
        // Every decoded value feeds the returned sum, so the reads can't be optimised away. The
        // three integers of record 7, for example, add 7 + 1 + 4 = 12.
        long sum = 0;
        for (var i = 0; i < RECORDS; i++)
        {
            sum += mReader.ReadBool() ? 1 : 0;
            sum += mReader.ReadInt() + mReader.ReadInt() + mReader.ReadInt();
            sum += mReader.ReadFPVector2().X.RawValue + mReader.ReadFP().RawValue + mReader.ReadFP().RawValue;
            sum += mReader.ReadBool() ? 1 : 0;
        }
        return sum;
    }
}
