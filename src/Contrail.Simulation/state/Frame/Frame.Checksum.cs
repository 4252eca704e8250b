using System.Buffers.Binary;
using Contrail.Framework;

namespace Contrail.Simulation;

public sealed unsafe partial class Frame
{
    /// <summary>The checksum in the mode the match's configuration asks for.</summary>
    public ulong CalculateChecksum() => CalculateChecksum(SessionConfig.CrossPlatformChecksums);

    /// <summary>
    /// With <paramref name="crossPlatform"/>: the CRC-64 of <see cref="Serialize"/>, computed over reused section
    /// buffers without building the snapshot. Otherwise (17 × 31 + a) × 31 + b with a and b the CRC-64 of the raw
    /// global and entity blocks, which is only comparable between identical builds.
    /// </summary>
    public ulong CalculateChecksum(bool crossPlatform)
    {
        if (!crossPlatform)
        {
            var a = Crc64.Compute(GlobalsBytes);
            var b = Crc64.Compute(EntitiesBytes);
            return unchecked((((17UL * 31) + a) * 31) + b);
        }
        var buffers = SnapshotBuffers.ForThisThread;
        WriteSections(buffers);
        var crc = ChecksumSection(buffers.PlayerData.Data, 0);
        crc = ChecksumSection(buffers.Globals.Data, crc);
        return ChecksumSection(buffers.Entities.Data, crc);
    }

    private static ulong ChecksumSection(ReadOnlySpan<byte> section, ulong crc)
    {
        Span<byte> length = stackalloc byte[SECTION_LENGTH_SIZE];
        BinaryPrimitives.WriteInt32LittleEndian(length, section.Length);
        return Crc64.Compute(section, Crc64.Compute(length, crc));
    }
}
