using System.Buffers.Binary;

namespace Contrail.Framework;

/// <summary>
/// CRC-64/REDIS: polynomial 0xAD93D23594C935A9 processed reflected, initial value 0, no final XOR (the check
/// value of "123456789" is 0xE9C6D914C4B8D9CA). Computed eight bytes at a time with eight tables
/// (slicing-by-8), which gives exactly the bytewise table result.
/// </summary>
public static class Crc64
{
    /// <summary>The polynomial 0xAD93D23594C935A9 with its bits reversed.</summary>
    public const ulong REFLECTED_POLYNOMIAL = 0x95AC9329AC4BC9B5UL;

    private static readonly ulong[] mTables = BuildTables();

    /// <summary>The checksum of <paramref name="data"/>, continuing from <paramref name="crc"/> (0 to start).</summary>
    public static ulong Compute(ReadOnlySpan<byte> data, ulong crc = 0)
    {
        var tables = mTables.AsSpan();
        while (data.Length >= 8)
        {
            crc ^= BinaryPrimitives.ReadUInt64LittleEndian(data);
            crc = tables[(7 * 256) + (int)(crc & 0xFF)]
                ^ tables[(6 * 256) + (int)((crc >> 8) & 0xFF)]
                ^ tables[(5 * 256) + (int)((crc >> 16) & 0xFF)]
                ^ tables[(4 * 256) + (int)((crc >> 24) & 0xFF)]
                ^ tables[(3 * 256) + (int)((crc >> 32) & 0xFF)]
                ^ tables[(2 * 256) + (int)((crc >> 40) & 0xFF)]
                ^ tables[256 + (int)((crc >> 48) & 0xFF)]
                ^ tables[(int)(crc >> 56)];
            data = data[8..];
        }
        foreach (var b in data)
        {
            crc = tables[(int)((crc ^ b) & 0xFF)] ^ (crc >> 8);
        }
        return crc;
    }

    private static ulong[] BuildTables()
    {
        var tables = new ulong[8 * 256];
        for (var i = 0; i < 256; i++)
        {
            var crc = (ulong)i;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ REFLECTED_POLYNOMIAL : crc >> 1;
            }
            tables[i] = crc;
        }
        for (var t = 1; t < 8; t++)
        {
            for (var i = 0; i < 256; i++)
            {
                var previous = tables[((t - 1) * 256) + i];
                tables[(t * 256) + i] = tables[(int)(previous & 0xFF)] ^ (previous >> 8);
            }
        }
        return tables;
    }
}
