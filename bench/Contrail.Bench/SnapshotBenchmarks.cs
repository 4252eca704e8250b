/*
 * Measures what it costs to save, restore and checksum a populated simulation frame. Setup fills a
 * source frame once, serializes it, and sizes a reusable buffer from the result; the benchmarks
 * then only read the source frame and that snapshot, writing to the buffer or to a second frame.
 * Because the source never changes between runs, every measurement handles the same state.
 */
using BenchmarkDotNet.Attributes;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Bench;

/// <summary>Snapshot and checksum of a busy Frame: six planes, 200 bullets, mines and power-ups, player data.</summary>
[MemoryDiagnoser]
public unsafe class SnapshotBenchmarks
{
    private Frame mSource = null!;
    private Frame mTarget = null!;
    private byte[] mSnapshot = null!;
    private byte[] mCopy = null!;

    [GlobalSetup]
    public void Setup()
    {
        var context = BenchFrameContext.Create();
        mSource = new Frame(context);
        mTarget = new Frame(context);
        for (var i = 0; i < 6; i++)
        {
            var plane = mSource.CreatePlane();
            plane->Player = i;
            plane->HP = 100;
            mSource.SetPlayerData(i, new RuntimePlayerData(RuntimePlayer.ToByteArray(new RuntimePlayer { NetworkPlayerID = i }), new RuntimePlayer { NetworkPlayerID = i }));
        }
        for (var i = 0; i < 200; i++)
        {
            mSource.CreateBullet()->Fields.Timer = FP.One;
        }
        for (var i = 0; i < 3; i++)
        {
            mSource.CreateMine();
            mSource.CreatePowerUp();
        }
        mSnapshot = mSource.Serialize();
        // Sized from the snapshot itself, so both the plain copy and the span overload of
        // Serialize have room for all of the bytes. Populating the source after this point could
        // make the buffer too short.
        mCopy = new byte[mSnapshot.Length];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mSource.Dispose();
        mTarget.Dispose();
    }

    /// <summary>The floor the snapshot is measured against: a plain copy of as many bytes.</summary>
    [Benchmark(Baseline = true, Description = "memcpy of the snapshot's bytes")]
    public void Memcpy() => mSnapshot.AsSpan().CopyTo(mCopy);

    [Benchmark(Description = "Frame.Serialize() (a new array)")]
    public byte[] Serialize() => mSource.Serialize();

    /// <summary>
    /// Shares its destination with the memcpy baseline, so the two differ in the work done and not
    /// in the memory written.
    /// </summary>
    [Benchmark(Description = "Frame.Serialize(Span) into a reused buffer")]
    public int SerializeInto() => mSource.Serialize(mCopy);

    [Benchmark(Description = "Frame.Deserialize")]
    public void Deserialize() => mTarget.Deserialize(mSnapshot);

    [Benchmark(Description = "Checksum, cross-platform (CRC-64 of the snapshot)")]
    public ulong ChecksumCrossPlatform() => mSource.CalculateChecksum(true);

    [Benchmark(Description = "Checksum, raw blocks")]
    public ulong ChecksumRaw() => mSource.CalculateChecksum(false);
}
