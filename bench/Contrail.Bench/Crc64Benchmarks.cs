using BenchmarkDotNet.Attributes;
using Contrail.Framework;

namespace Contrail.Bench;

/// <summary>Checksum throughput over blocks the size of a Frame's globals, a busy snapshot and the entity section's capacity.</summary>
[MemoryDiagnoser]
public class Crc64Benchmarks
{
    private byte[] mData = [];
    private byte[] mCopy = [];

    [Params(2752, 189957, 628624)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        mData = new byte[Size];
        mCopy = new byte[Size];
        new System.Random(1).NextBytes(mData);
    }

    [Benchmark(Baseline = true, Description = "memcpy")]
    public void Memcpy() => mData.AsSpan().CopyTo(mCopy);

    [Benchmark(Description = "Crc64.Compute")]
    public ulong Compute() => Crc64.Compute(mData);

    [Benchmark(Description = "Crc64.ComputeWithTables (the fallback)")]
    public ulong ComputeWithTables() => Crc64.ComputeWithTables(mData);
}
