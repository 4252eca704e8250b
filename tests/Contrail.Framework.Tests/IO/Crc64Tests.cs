/*
 * Checks Crc64 by comparing its two entry points, Compute and ComputeWithTables, with a slow
 * bit-by-bit reference and a known check value. Pattern supplies the same pseudo-random bytes in
 * any process, so a child process can hash the same input without being sent it. The last test
 * depends on that: it starts this assembly again with hardware intrinsics off and compares the
 * printed checksums with those computed here.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using CsCheck;

namespace Contrail.Framework.Tests;

public class Crc64Tests
{
    /// <summary>
    /// Works on the lowest bit first and inverts nothing at the start or the end. Empty data
    /// therefore returns the crc passed in, and the result for one chunk can be passed as the start
    /// of the next.
    /// </summary>
    private static ulong BitwiseReference(ReadOnlySpan<byte> data, ulong crc = 0)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (var bit = 0; bit < 8; bit++)
            {
                // One step of division: the low bit is shifted out, and only when it was 1 is the
                // polynomial, in reflected bit order, mixed in. Shifting before the XOR matters,
                // as the constant is already aligned to the shifted value.
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0x95AC9329AC4BC9B5UL : crc >> 1;
            }
        }
        return crc;
    }

    [Theory]
    [InlineData(0xE9C6D914C4B8D9CAUL, "123456789")]
    [InlineData(0UL, "")]
    public void ChecksumMatchesCatalogueCheckValue(ulong expected, string text) =>
        Assert.Equal(expected, Crc64.Compute(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void SlicedComputationEqualsTheBitwiseDefinitionForAnyLength() =>
        Gen.Byte.Array[0, 100].Sample(data => Crc64.Compute(data) == BitwiseReference(data));

    /// <summary>
    /// Feeding the first checksum in as the start for the second chunk must equal hashing the
    /// joined bytes, and that includes empty chunks on either side.
    /// </summary>
    [Fact]
    public void ChecksumCanContinueAcrossChunks() =>
        Gen.Select(Gen.Byte.Array[0, 50], Gen.Byte.Array[0, 50]).Sample((a, b) =>
            Crc64.Compute(b, Crc64.Compute(a)) == Crc64.Compute([.. a, .. b]));

    /// <summary>A buffer of <paramref name="length"/> bytes that every process builds alike.</summary>
    internal static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        // The state must not start at zero: the three shift-and-XOR steps map zero to zero, so the
        // whole buffer would be zeros. The fixed seed makes the bytes depend on position alone,
        // and a shorter pattern is a prefix of a longer one.
        var state = 0x2545F491u;
        for (var i = 0; i < length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            bytes[i] = (byte)state;
        }
        return bytes;
    }

    [Fact]
    public void CheckValueHoldsOnTheTablesAndOnALongInputThatFolds()
    {
        Assert.Equal(0xE9C6D914C4B8D9CAUL, Crc64.ComputeWithTables(Encoding.ASCII.GetBytes("123456789")));
        // The check string after a long prefix: folding the prefix, then the tables continuing, give the whole CRC.
        var prefix = Pattern(1000);
        // The nine check bytes sit behind 1000 others, so the same bytes can be hashed in one call
        // and again split at the prefix, with both results held against the reference.
        var whole = (byte[])[.. prefix, .. Encoding.ASCII.GetBytes("123456789")];
        Assert.Equal(BitwiseReference(whole), Crc64.Compute(whole));
        Assert.Equal(BitwiseReference(whole), Crc64.Compute(whole.AsSpan(prefix.Length), Crc64.Compute(prefix)));
    }

    /// <summary>Every length from empty to past several strides, at every alignment of a 64-byte line, from any starting CRC.</summary>
    [Fact]
    public void FoldedAndTableComputationsEqualTheBitwiseDefinitionAtEveryLengthAndAlignment()
    {
        var buffer = Pattern(700);
        // The offsets are 0, 7, 14 up to 63. As 7 and 8 share no factor, they reach each remainder
        // modulo 8 wherever the array itself begins in memory.
        for (var offset = 0; offset < 64; offset += 7)
        {
            // Stopping 64 short of the buffer keeps the slice inside it: the largest case is
            // offset 63 with length 636, which ends at 699 of 700.
            for (var length = 0; length <= buffer.Length - 64; length++)
            {
                var data = buffer.AsSpan(offset, length);
                // Gives each length its own starting value, with 0 for length 0, so a start that
                // is ignored or mixed in at the wrong place shows up.
                var start = (ulong)length * 0x9E3779B97F4A7C15UL;
                var expected = BitwiseReference(data, start);
                Assert.Equal(expected, Crc64.Compute(data, start));
                Assert.Equal(expected, Crc64.ComputeWithTables(data, start));
            }
        }
    }

    /// <summary>
    /// The tables serve as the expected value here, since the other tests tie them to the
    /// reference. Only 20 samples are drawn because a buffer may hold 700,000 bytes.
    /// </summary>
    [Fact]
    public void FoldedComputationEqualsTheTablesOnLargeRandomBuffers() =>
        Gen.Select(Gen.Byte.Array[0, 700_000], Gen.ULong).Sample((data, start) =>
            Crc64.Compute(data, start) == Crc64.ComputeWithTables(data, start), iter: 20);

    /// <summary>
    /// The test assembly run as its own process with the intrinsics switched off: there the tables must be
    /// chosen, and every checksum must be the one computed here, whichever path this process takes.
    /// </summary>
    [Fact]
    public async Task ProcessorWithoutCarrylessMultiplyFallsBackToTheTablesWithTheSameChecksums()
    {
        int[] lengths = [0, 1, 9, 127, 128, 129, 1024, 4099, 189_957];
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The child receives the word crc64 and then the lengths. Its output must be one line with
        // a boolean, then one 16-digit hexadecimal checksum per length in the same order.
        start.ArgumentList.Add(typeof(Crc64Tests).Assembly.Location);
        start.ArgumentList.Add("crc64");
        foreach (var length in lengths)
        {
            start.ArgumentList.Add(length.ToString(CultureInfo.InvariantCulture));
        }
        // Set in the child's environment only, before it starts, so this process keeps its own
        // intrinsics.
        start.Environment["DOTNET_EnableHWIntrinsic"] = "0";
        using var child = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        // Both pipes are drained from before the wait. A child that filled an unread pipe would
        // block on writing and never exit.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await child.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            child.Kill();
            Assert.Fail("the child process did not finish within 120 s");
        }
        // The child has exited by now, so awaiting its error text finishes, and that text becomes
        // the message if the exit code is not 0.
        Assert.True(child.ExitCode == 0, await errors);
        // Trimming removes the carriage return that Windows leaves before each line feed, which
        // would otherwise break the string comparison.
        var lines = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(bool.FalseString, lines[0]);
        // The child's lines are compared with both entry points here, so they must match whether
        // or not Compute takes the same path in this process.
        Assert.Equal(lengths.Select(n => Crc64.ComputeWithTables(Pattern(n)).ToString("X16", CultureInfo.InvariantCulture)), lines[1..]);
        Assert.Equal(lengths.Select(n => Crc64.Compute(Pattern(n)).ToString("X16", CultureInfo.InvariantCulture)), lines[1..]);
    }
}
