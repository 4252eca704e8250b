/*
 * Pins the byte layout and the end-of-data behaviour of ByteStream. Each test builds its own
 * stream, from a capacity to write into or from a ready byte array to read, so no state passes
 * between tests.
 */
namespace Contrail.Framework.Tests;

public class ByteStreamTests
{
    [Fact]
    public void IntsAreLittleEndianAndBoolsOneByte()
    {
        var stream = new ByteStream(16);
        stream.WriteInt(0x01020304);
        stream.WriteBool(true);
        stream.WriteBool(false);
        Assert.Equal(new byte[] { 4, 3, 2, 1, 1, 0 }, stream.ToArray());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    [InlineData(false, 2)]
    [InlineData(false, 255)]
    public void ReadingBoolIsTrueOnlyForOne(bool expected, byte value) =>
        Assert.Equal(expected, new ByteStream([value]).ReadBool());

    [Fact]
    public void ReadingPastTheEndThrowsIndexOutOfRange()
    {
        // Three bytes are one short of an int, so the read fails although some data remains.
        // Position is then set by hand, so the byte read starts exactly at the end wherever the
        // failed read left the cursor.
        var stream = new ByteStream([1, 2, 3]);
        Assert.Throws<IndexOutOfRangeException>(() => stream.ReadInt());
        stream.Position = 3;
        Assert.Throws<IndexOutOfRangeException>(() => stream.ReadByte());
    }

    [Fact]
    public void ReadingAWrittenStreamStopsAtWhatWasWritten()
    {
        // The limit for reading is the four bytes written, not the capacity of 1024: after the int
        // the position is 4 and the next byte must throw.
        var stream = new ByteStream(1024);
        stream.WriteInt(-5);
        stream.Position = 0;
        Assert.Equal(-5, stream.ReadInt());
        Assert.Throws<IndexOutOfRangeException>(() => stream.ReadByte());
    }

    [Fact]
    public void WritingPastTheCapacityFails()
    {
        var stream = new ByteStream(3);
        Assert.Throws<InvalidOperationException>(() => stream.WriteInt(1));
    }
}
