using System.IO.Compression;

namespace Contrail.Server;

/// <summary>
/// The deflate form a referee's snapshot travels in: a snapshot is mostly the zeros of free entity slots, so it
/// shrinks to a small part of its size.
/// </summary>
public static class SnapshotCompression
{
    public static byte[] Compress(ReadOnlySpan<byte> snapshot)
    {
        using var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true))
        {
            deflate.Write(snapshot);
        }
        return output.ToArray();
    }

    /// <summary>
    /// The snapshot back from its deflate form, or null when the bytes are not deflate or would pass
    /// <paramref name="maxBytes"/>, so that a damaged or hostile message cannot make a receiver hold more than that.
    /// </summary>
    public static byte[]? Decompress(ReadOnlySpan<byte> data, int maxBytes)
    {
        try
        {
            using var input = new MemoryStream(data.ToArray());
            using var deflate = new DeflateStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = deflate.Read(buffer)) > 0)
            {
                if (output.Length + read > maxBytes)
                {
                    return null;
                }
                output.Write(buffer, 0, read);
            }
            return output.ToArray();
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
