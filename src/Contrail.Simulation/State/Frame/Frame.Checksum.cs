using System.Runtime.InteropServices;
using Contrail.Framework;

namespace Contrail.Simulation;

public sealed unsafe partial class Frame
{
    /// <summary>The checksum in the mode the match's configuration asks for.</summary>
    public ulong CalculateChecksum() => CalculateChecksum(SessionConfig.CrossPlatformChecksums);

    /// <summary>
    /// With <paramref name="crossPlatform"/>: the CRC-64 of <see cref="Serialize()"/>, written into this thread's
    /// reused buffer. Otherwise (17 × 31 + a) × 31 + b with a and b the CRC-64 of the
    /// global and entity blocks as they lie in memory, which is only comparable between identical builds.
    /// </summary>
    /// <remarks>
    /// The bytes between fields are taken as zero. The JIT does not keep them zero: a record assigned whole from
    /// a value built on the stack (a new physics body, a shape) may carry stack garbage in them, and differently
    /// in a tick simulated again after a rollback, so checksumming them as they are reports desyncs that are none.
    /// </remarks>
    public ulong CalculateChecksum(bool crossPlatform)
    {
        if (!crossPlatform)
        {
            var scratch = ChecksumScratch.ForThisThread;
            var a = Crc64.Compute(ChecksumScratch.Mask(GlobalsBytes, PaddingMasks.Globals, scratch.Globals));
            var b = Crc64.Compute(ChecksumScratch.Mask(EntitiesBytes, PaddingMasks.Entities, scratch.Entities));
            return unchecked((((17UL * 31) + a) * 31) + b);
        }
        var snapshot = SnapshotBuffers.ForThisThread.Snapshot;
        return Crc64.Compute(snapshot.AsSpan(0, Serialize(snapshot)));
    }

    /// <summary>
    /// Per block, 0xFF for every byte that belongs to a field and 0 for the bytes between fields. Found by
    /// reading an all-ones stream into a zeroed block with the records' own serializers: every field they read
    /// becomes non-zero, the bytes between fields stay zero.
    /// </summary>
    private static class PaddingMasks
    {
        public static readonly byte[] Globals = Build(sizeof(_globals_), GLOBALS_SECTION_CAPACITY, static (block, stream) => _globals_.Serialize((_globals_*)block, stream));
        public static readonly byte[] Entities = Build(sizeof(_entities_), ENTITIES_SECTION_CAPACITY, static (block, stream) => _entities_.Serialize((_entities_*)block, stream));

        private static byte[] Build(int size, int sectionCapacity, Action<nint, BitStream> read)
        {
            var ones = new byte[sectionCapacity];
            ones.AsSpan().Fill(0xFF);
            var block = (byte*)NativeMemory.AllocZeroed((nuint)size);
            try
            {
                read((nint)block, new BitStream(ones));
                var mask = new byte[size];
                for (var i = 0; i < size; i++)
                {
                    mask[i] = block[i] != 0 ? (byte)0xFF : (byte)0;
                }
                return mask;
            }
            finally
            {
                NativeMemory.Free(block);
            }
        }
    }

    /// <summary>Per-thread buffers that hold a block with its padding cleared while it is checksummed.</summary>
    private sealed class ChecksumScratch
    {
        [ThreadStatic]
        private static ChecksumScratch? mForThisThread;

        public static ChecksumScratch ForThisThread => mForThisThread ??= new ChecksumScratch();

        public byte[] Globals { get; } = new byte[sizeof(_globals_)];
        public byte[] Entities { get; } = new byte[sizeof(_entities_)];

        /// <summary><paramref name="block"/> AND <paramref name="mask"/>, eight bytes at a time, into <paramref name="target"/>.</summary>
        public static ReadOnlySpan<byte> Mask(ReadOnlySpan<byte> block, byte[] mask, byte[] target)
        {
            var words = block.Length / sizeof(ulong);
            var source = MemoryMarshal.Cast<byte, ulong>(block[..(words * sizeof(ulong))]);
            var masks = MemoryMarshal.Cast<byte, ulong>(mask.AsSpan(0, words * sizeof(ulong)));
            var output = MemoryMarshal.Cast<byte, ulong>(target.AsSpan(0, words * sizeof(ulong)));
            for (var i = 0; i < words; i++)
            {
                output[i] = source[i] & masks[i];
            }
            for (var i = words * sizeof(ulong); i < block.Length; i++)
            {
                target[i] = (byte)(block[i] & mask[i]);
            }
            return target;
        }
    }
}
