/*
 * Holds InputMessageReader, which walks an encoded input message without building the message
 * object, to the behaviour of MessageCodec. One test compares the fields it yields with the
 * message that was encoded, the other feeds damaged bytes to both and demands the same verdict.
 */
using Contrail.Protocol;
using CsCheck;

namespace Contrail.Protocol.Tests;

public sealed class InputMessageReaderTests
{
    [Fact]
    public void InPlaceReaderYieldsTheFieldsOfEveryInputMessage()
    {
        MessageGenerators.ByType[MessageType.Input].Sample(generated =>
        {
            var message = (InputMessage)generated;
            Assert.True(InputMessageReader.TryParse(MessageCodec.Encode(message), out var reader));
            Assert.Equal((message.AckTick, message.PlayerIndex, message.FirstTick, message.Inputs.Length),
                (reader.AckTick, reader.PlayerIndex, reader.FirstTick, reader.Count));
            for (var i = 0; i < message.Inputs.Length; i++)
            {
                Assert.True(reader.MoveNext(out var flags, out var hasInput, out var packed));
                Assert.Equal(message.Flags[i], flags);
                // An empty input travels as a flag without a packed byte, so hasInput false stands
                // for an empty array.
                Assert.Equal(message.Inputs[i], hasInput ? CompactInput.Unpack(packed) : []);
            }
            Assert.False(reader.MoveNext(out _, out _, out _));
        }, iter: 500);
    }

    [Fact]
    public void InPlaceReaderAcceptsExactlyWhatTheDecoderAccepts()
    {
        Gen.Select(MessageGenerators.ByType[MessageType.Input], Gen.Int, Gen.Byte, Gen.Int[0, 3]).Sample((message, position, value, mode) =>
        {
            var bytes = MessageCodec.Encode(message);
            // Mode 0 cuts the message short, 1 appends a byte, and 2 and 3 both overwrite one. The
            // cast to uint keeps a negative position from giving a negative index.
            bytes = mode switch
            {
                0 => bytes[..(int)((uint)position % bytes.Length)],
                1 => [.. bytes, value],
                _ => bytes,
            };
            if (mode >= 2 && bytes.Length > 0)
            {
                bytes[(int)((uint)position % bytes.Length)] = value;
            }
            // An overwritten type byte can turn the bytes into another valid message, which the
            // input reader must still refuse.
            var decoded = MessageCodec.TryDecode(bytes, out var m) && m is InputMessage;
            Assert.Equal(decoded, InputMessageReader.TryParse(bytes, out _));
        }, iter: 5000);
    }
}
