using BenchmarkDotNet.Attributes;
using Contrail.Framework;

namespace Contrail.Bench;

/// <summary>Checksum throughput over blocks the size of a Frame's globals and entity storage.</summary>
[MemoryDiagnoser]
public class Crc64Benchmarks
{
    private byte[] mData = [];
    private byte[] mCopy = [];

    [Params(2752, 628624)]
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

    [Benchmark]
    public ulong Compute() => Crc64.Compute(mData);
}
