/*
 * Pins down the two encodings of a player's input. The byte form takes 8 bytes and keeps only
 * whether each button is down; the bit form takes 416 bits and keeps each button's tick numbers.
 * Exact bytes fix the layout, and round trips check that reading undoes writing.
 */
using Contrail.Framework;
using CsCheck;

namespace Contrail.Simulation.Tests;

public class InputEncodingTests
{
    private static Input Make(RadioMessage radio, bool up, bool down, bool fire, bool fire2) => new()
    {
        RadioMessage = radio,
        Up = ButtonState.FromBool(up),
        Down = ButtonState.FromBool(down),
        Fire = ButtonState.FromBool(fire),
        Fire2 = ButtonState.FromBool(fire2),
    };

    [Fact]
    public void NiceWithUpAndFireHeldEncodesAsEightBytes()
    {
        var stream = new ByteStream(1024);
        Input.Write(stream, Make(RadioMessage.Nice, true, false, true, false));
        // The radio message comes first as four bytes, lowest first (0x0A), then one byte each for
        // Up, Down, Fire and Fire2: 1, 0, 1, 0.
        Assert.Equal(new byte[] { 0x0A, 0, 0, 0, 1, 0, 1, 0 }, stream.ToArray());
    }

    [Fact]
    public void ByteFormKeepsOnlyWhetherEachButtonIsDown()
    {
        // Fire went down at 40, after going up at 3, so it counts as down. Up went down at 2 and
        // up again at 9, so it does not.
        var held = new ButtonState { _frameUp = 3, _frameDown = 40, _frameCurrent = 41 };
        var input = new Input { RadioMessage = RadioMessage.Mayday, Fire = held, Up = new ButtonState { _frameUp = 9, _frameDown = 2 } };
        var stream = new ByteStream(1024);
        Input.Write(stream, input);
        var read = Input.Read(new ByteStream(stream.ToArray()));
        // The expected value is built from plain booleans, so equality also shows that the numbers
        // 3, 40 and 41 are not carried over.
        Assert.Equal(Make(RadioMessage.Mayday, false, false, true, false), read);
    }

    [Fact]
    public void ByteFormRoundTripsEveryCombination() =>
        Gen.Select(Gen.Int[0, 12], Gen.Bool, Gen.Bool, Gen.Bool, Gen.Bool).Sample((radio, up, down, fire, fire2) =>
        {
            // The samples are drawn from 13 radio values and 16 button settings; the stream has
            // room for exactly the 8 bytes.
            var input = Make((RadioMessage)radio, up, down, fire, fire2);
            var stream = new ByteStream(8);
            Input.Write(stream, input);
            return Input.Read(new ByteStream(stream.ToArray())).Equals(input);
        });

    [Theory]
    [InlineData(false, 2)]
    [InlineData(false, 255)]
    [InlineData(true, 1)]
    public void ButtonByteOtherThanOneDecodesAsUp(bool expectedDown, byte value)
    {
        // Index 4 is the Up byte, right after the four radio bytes. Only the value 1 means down; 2
        // and 255 do not.
        var input = Input.Read(new ByteStream([0, 0, 0, 0, value, 0, 0, 0]));
        Assert.Equal(expectedDown, input.Up.IsDown);
    }

    /// <summary>
    /// Five bytes cover the radio message and Up, so reading runs out at Down and must throw
    /// instead of filling in a default.
    /// </summary>
    [Fact]
    public void ShortInputBytesFailWithIndexOutOfRange() =>
        Assert.Throws<IndexOutOfRangeException>(() => Input.Read(new ByteStream([1, 0, 0, 0, 1])));

    [Fact]
    public void BitFormIs416BitsAndKeepsTheTickNumbers()
    {
        var input = new Input
        {
            RadioMessage = RadioMessage.Hi,
            Up = new ButtonState { _frameUp = 1, _frameDown = 2, _frameCurrent = 3 },
            Fire2 = new ButtonState { _frameUp = -4, _frameDown = 500, _frameCurrent = int.MaxValue },
        };
        var stream = new BitStream(64);
        // One leading bit moves all the fields off the byte boundaries, so the round trip also
        // covers unaligned values.
        stream.WriteBool(true);
        Input.Serialize(ref input, stream);
        // 32 bits of radio message and four buttons of three 32-bit numbers: 32 + 4 * 96 = 416,
        // after the one leading bit.
        Assert.Equal(1 + 416, stream.BitPosition);

        var read = new BitStream(stream.ToArray());
        // The leading bit has to be taken off first, or each field would be read one bit too
        // early.
        read.ReadBool();
        var back = default(Input);
        Input.Serialize(ref back, read);
        Assert.Equal(input, back);

        // 52 bytes are exactly 416 bits. With no leading bit the fields fall on whole bytes and
        // can be compared directly: radio 7, then Up's 1, 2 and 3.
        var aligned = new BitStream(52);
        Input.Serialize(ref input, aligned);
        Assert.Equal(new byte[] { 7, 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0, 3, 0, 0, 0 }, aligned.ToArray()[..16]);
    }
}
