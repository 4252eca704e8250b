/*
 * Decodes just enough of a PNG to tell a drawn picture from a blank one. The chunk loop gathers
 * the size, the channel count and the compressed data; the row loop then inflates the data, undoes
 * each row's filter and collects colours.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Contrail.EndToEnd.Tests;

/// <summary>Reads an 8-bit RGB or RGBA PNG far enough to count its colours (no image library needed).</summary>
public static class PngInspector
{
    /// <summary>Width and height from the header.</summary>
    public static (int Width, int Height) Size(byte[] png) =>
        ((int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16)), (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20)));

    public static int DistinctColours(byte[] png)
    {
        // The first chunk follows the 8-byte signature.
        var pos = 8;
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= png.Length)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"colour type {data[9]}") };
            }
            else if (type == "IDAT")
            {
                // Image data may be split over several chunks that form one zlib stream, so they
                // are joined before inflating.
                idat.Write(data);
            }
            // Length, type and checksum take 4 bytes each: a 13-byte header chunk at 8 puts the
            // next at 33.
            pos += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        var prev = new byte[stride];
        var line = new byte[stride];
        var colours = new HashSet<int>();
        for (var y = 0; y < height; y++)
        {
            var filter = z.ReadByte();
            z.ReadExactly(line);
            for (var i = 0; i < stride; i++)
            {
                var left = i >= channels ? line[i - channels] : 0;
                var up = prev[i];
                var upLeft = i >= channels ? prev[i - channels] : 0;
                // Decoding in place leaves the bytes to the left already restored, as the filters
                // need. The cast wraps modulo 256: 250 + 10 gives 4.
                line[i] = (byte)(line[i] + filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => 0,
                });
            }
            // Samples one pixel in four of each row; every row must still be decoded, as the next
            // depends on it.
            for (var x = 0; x < width; x += 4)
            {
                var o = x * channels;
                colours.Add(line[o] << 16 | line[o + 1] << 8 | line[o + 2]);
            }
            (prev, line) = (line, prev);
        }
        return colours.Count;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
