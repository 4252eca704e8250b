/*
 * Checks MessageCodec over all message types, with messages from MessageGenerators. Valid messages
 * must survive encoding and decoding, while cut, extended or out-of-range ones must be refused by
 * a false result and never by an exception. Decoded messages are new objects, so Describe and
 * Append turn both sides into text by reflection and the texts are compared.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using Contrail.Protocol;
using CsCheck;

namespace Contrail.Protocol.Tests;

public sealed class MessageCodecTests
{
    /// <summary>
    /// Taken from the enum itself, so a new message type is tested at once and fails until it has a
    /// generator.
    /// </summary>
    public static TheoryData<MessageType> AllTypes => new(Enum.GetValues<MessageType>());

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void EveryMessageDecodesToTheFieldsItWasEncodedFrom(MessageType type)
    {
        Assert.True(MessageGenerators.ByType.ContainsKey(type), $"no generator for {type}");
        MessageGenerators.ByType[type].Sample(message =>
        {
            var bytes = MessageCodec.Encode(message);
            Assert.True(MessageCodec.TryDecode(bytes, out var decoded));
            Assert.Equal(type, decoded!.Type);
            // Comparing dumps covers each public property without a comparison written per
            // message, and a failure shows both texts.
            Assert.Equal(Describe(message), Describe(decoded));
        }, iter: 300);
    }

    [Fact]
    public void EveryProperPrefixOfAMessageFailsToDecode()
    {
        MessageGenerators.Any.Sample(message =>
        {
            var bytes = MessageCodec.Encode(message);
            // Starts at length 0, so empty input must fail too, and stops one byte short of the
            // whole message.
            for (var length = 0; length < bytes.Length; length++)
            {
                Assert.False(MessageCodec.TryDecode(bytes.AsSpan(0, length), out var decoded));
                Assert.Null(decoded);
            }
        }, iter: 200);
    }

    [Fact]
    public void TrailingBytesFailTheMessage()
    {
        var bytes = MessageCodec.Encode(new DesyncMessage { Tick = 5, ActorNumber = 1 });
        // A decoder has to consume the bytes exactly; the message before the extra zero is valid
        // on its own.
        Assert.False(MessageCodec.TryDecode([.. bytes, 0], out _));
    }

    [Fact]
    public void RandomAndMutatedBytesNeverThrow()
    {
        // Either verdict is fine here, since random bytes may happen to form a message; only an
        // exception fails the sample.
        Gen.Byte.Array[0, 400].Sample(bytes => { MessageCodec.TryDecode(bytes, out _); }, iter: 5000);
        // Changing one byte of a valid message gets past the type check far more often than random
        // bytes do, and so reaches the field decoders.
        Gen.Select(MessageGenerators.Any, Gen.Int, Gen.Byte).Sample((message, position, value) =>
        {
            var bytes = MessageCodec.Encode(message);
            bytes[(int)((uint)position % bytes.Length)] = value;
            MessageCodec.TryDecode(bytes, out _);
        }, iter: 5000);
    }

    /// <summary>
    /// Each array is a type byte followed by that message's fields, in the order the note in the
    /// body lists them. In the UTF-8 case 0xC3 opens a two-byte character that 0x28 cannot
    /// continue. In the RoomElsewhere cases the port is four bytes with the lowest first, so 80, 0,
    /// 0, 0 is port 80 and the fault lies in another field.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)MessageType.PlayerLeft, 0, 0, 0, 0, 1, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)MessageType.CreateRoom, 7, 1, 1, 0 })]
    [InlineData(new byte[] { (byte)MessageType.CreateRoom, 6, 2, 1, 0 })]
    [InlineData(new byte[] { (byte)MessageType.Input, 0, 6, 1, 0 })]
    [InlineData(new byte[] { (byte)MessageType.PlayerData, 0, 0 })]
    [InlineData(new byte[] { (byte)MessageType.SetRoomProperties, 1, 1, (byte)'k', 9, 0 })]
    [InlineData(new byte[] { (byte)MessageType.SetRoomProperties, 2, 1, (byte)'k', 2, 1, 1, (byte)'k', 2, 0 })]
    [InlineData(new byte[] { (byte)MessageType.SetRoomProperties, 1, 1, (byte)'k', 3, 2, 0xC3, 0x28 })]
    [InlineData(new byte[] { (byte)MessageType.SetRoomProperties, 1, 1, (byte)'k', 4, 33 })]
    [InlineData(new byte[] { (byte)MessageType.RoomElsewhere, 1, (byte)'h', 0, 0, 0, 0, 1, (byte)'t' })]
    [InlineData(new byte[] { (byte)MessageType.RoomElsewhere, 0, 80, 0, 0, 0, 1, (byte)'t' })]
    [InlineData(new byte[] { (byte)MessageType.RoomElsewhere, 1, (byte)'h', 80, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0 })]
    [InlineData(new byte[] { 255 })]
    public void OutOfRangeFieldsFailTheMessage(byte[] bytes)
    {
        // Actor 0, seven players, a bool of 2, player index 6, empty player data, an unknown property kind,
        // a repeated key, invalid UTF-8, an int array over the bound, a node at port 0, with no address or
        // without a seat token, unknown message types.
        Assert.False(MessageCodec.TryDecode(bytes, out _));
    }

    [Fact]
    public void RemovedPropertiesTravelAsNull()
    {
        // A null value marks a property as removed and has to survive the trip beside MAP, which
        // keeps its string.
        var message = new SetRoomPropertiesMessage { Properties = new() { ["START"] = null, ["MAP"] = PropertyValue.Of("Arena01") } };
        Assert.True(MessageCodec.TryDecode(MessageCodec.Encode(message), out var decoded));
        var table = ((SetRoomPropertiesMessage)decoded!).Properties;
        Assert.Null(table["START"]);
        Assert.True(table["MAP"]!.TryGetString(out var map));
        Assert.Equal("Arena01", map);
    }

    [Fact]
    public void OversizedValuesAreRefusedWhenBuilt()
    {
        // The limit counts bytes, and x takes one byte in UTF-8, so this string is exactly one
        // over. The refusal comes when the value is built, before any encoding.
        Assert.Throws<ArgumentOutOfRangeException>(() => PropertyValue.Of(new string('x', ProtocolConstants.MAX_STRING_BYTES + 1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => PropertyValue.Of(new int[ProtocolConstants.MAX_INT_ARRAY_LENGTH + 1]));
    }

    /// <summary>A structural dump of a message's public state, so two objects compare field by field.</summary>
    private static string Describe(object? value)
    {
        var sb = new StringBuilder();
        Append(sb, value);
        return sb.ToString();
    }

    /// <summary>
    /// Writes one value and calls itself for what it contains; a list of 1 and 2 becomes [1,2,] and
    /// a table with a null entry {k=null;}. The order of the cases matters: strings and
    /// dictionaries are enumerable as well, so they must be matched before IEnumerable. Visited
    /// objects are not tracked, so a value must not contain itself.
    /// </summary>
    private static void Append(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                return;
            case string s:
                sb.Append('"').Append(s).Append('"');
                return;
            case PropertyValue p:
                sb.Append(p.Kind).Append(':').Append(p);
                return;
            case IDictionary d:
                sb.Append('{');
                // Sorted so that two tables with the same entries give the same text whatever
                // their insertion order; the cast requires string keys.
                foreach (var key in d.Keys.Cast<string>().Order(StringComparer.Ordinal))
                {
                    sb.Append(key).Append('=');
                    Append(sb, d[key]);
                    sb.Append(';');
                }
                sb.Append('}');
                return;
            case IEnumerable e:
                sb.Append('[');
                foreach (var item in e)
                {
                    Append(sb, item);
                    sb.Append(',');
                }
                sb.Append(']');
                return;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum)
        {
            sb.Append(value);
            return;
        }
        sb.Append(type.Name).Append('(');
        // Only public instance properties are dumped, so a difference held in a field or a private
        // member would not show. They are sorted by name because reflection promises no order.
        foreach (var prop in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.Name))
        {
            sb.Append(prop.Name).Append('=');
            Append(sb, prop.GetValue(value));
            sb.Append(' ');
        }
        sb.Append(')');
    }
}
