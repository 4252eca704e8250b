using System.Runtime.InteropServices;
using Contrail.Framework;
using Contrail.Simulation;
using CsCheck;

namespace Contrail.Simulation.Tests;

/// <summary>
/// Every bit of a section belongs to exactly one field: reading any bits into a block and writing the block
/// again gives the same bits, for dense random data and for the sparse data of mostly free slots.
/// </summary>
public unsafe class SnapshotRoundTripPropertyTests
{
    private static readonly int mGlobalsLength = SectionLength(f => f.SerializeGlobals());
    private static readonly int mEntitiesLength = SectionLength(f => f.SerializeEntities());

    private static int SectionLength(Func<Frame, byte[]> section)
    {
        using var f = SnapshotFixture.Fresh();
        return section(f).Length;
    }

    private static Gen<byte[]> Section(int length) =>
        Gen.OneOf(Gen.Byte.Array[length], Gen.Select(Gen.Byte.Array[length], Gen.Int[1, 40]).Select((bytes, keep) =>
        {
            // Mostly zero: whole runs of free slots, with a few set bytes scattered through them.
            for (var i = 0; i < bytes.Length; i++)
            {
                if (bytes[i] % keep != 0)
                {
                    bytes[i] = 0;
                }
            }
            return bytes;
        }));

    [Fact]
    public void GlobalsSectionReadThenWrittenGivesTheSameBits() =>
        Section(mGlobalsLength).Sample(bytes =>
        {
            var block = (_globals_*)NativeMemory.AllocZeroed((nuint)sizeof(_globals_));
            try
            {
                _globals_.Serialize(block, new BitStream(bytes));
                var writer = new BitStream(Frame.GLOBALS_SECTION_CAPACITY);
                _globals_.Serialize(block, writer);
                AssertSameBits(bytes, writer);
            }
            finally
            {
                NativeMemory.Free(block);
            }
        }, iter: 200);

    [Fact]
    public void EntitiesSectionReadThenWrittenGivesTheSameBits() =>
        Section(mEntitiesLength).Sample(bytes =>
        {
            var block = (_entities_*)NativeMemory.AllocZeroed((nuint)sizeof(_entities_));
            try
            {
                _entities_.Serialize(block, new BitStream(bytes));
                var writer = new BitStream(Frame.ENTITIES_SECTION_CAPACITY);
                _entities_.Serialize(block, writer);
                AssertSameBits(bytes, writer);
            }
            finally
            {
                NativeMemory.Free(block);
            }
        }, iter: 12);

    private static void AssertSameBits(byte[] read, BitStream written)
    {
        var data = written.Data;
        Assert.Equal(read.Length, data.Length);
        Assert.True(data[..^1].SequenceEqual(read.AsSpan(0, read.Length - 1)));
        var spare = (data.Length * 8) - written.BitPosition;
        var used = (byte)(0xFF >> spare);
        Assert.Equal(read[^1] & used, data[^1]);
    }
}
