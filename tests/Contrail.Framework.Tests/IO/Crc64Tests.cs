using System.Text;
using CsCheck;

namespace Contrail.Framework.Tests;

public class Crc64Tests
{
    private static ulong BitwiseReference(ReadOnlySpan<byte> data)
    {
        ulong crc = 0;
        foreach (var b in data)
        {
            crc ^= b;
            for (var bit = 0; bit < 8; bit++)
            {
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

    [Fact]
    public void ChecksumCanContinueAcrossChunks() =>
        Gen.Select(Gen.Byte.Array[0, 50], Gen.Byte.Array[0, 50]).Sample((a, b) =>
            Crc64.Compute(b, Crc64.Compute(a)) == Crc64.Compute([.. a, .. b]));
}
