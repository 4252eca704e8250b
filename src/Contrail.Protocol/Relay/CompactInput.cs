using System.Buffers.Binary;

namespace Contrail.Protocol;

/// <summary>
/// The one-byte wire form of a player's input. The simulation, its replays and snapshots keep the eight-byte form
/// (the radio message as a little-endian int, then one byte per button: Up, Down, Fire, Fire2, 1 when down); on the
/// wire only what that form means travels: the radio message in the low four bits and the four buttons above.
/// </summary>
public static class CompactInput
{
    /// <summary>Bytes of the simulation's form of an input.</summary>
    public const int FULL_BYTES = 8;

    /// <summary>
    /// The radio number a message outside 0 … 14 travels as. No message has it, so the rules treat it as they treat
    /// any number that names no message.
    /// </summary>
    public const int UNKNOWN_RADIO = 15;

    private const int BUTTONS_AT = 4;

    /// <summary>
    /// The compact form of the simulation's form of an input. A button byte other than 1 counts as up, as the
    /// simulation reads it.
    /// </summary>
    public static byte Pack(ReadOnlySpan<byte> input)
    {
        if (input.Length != FULL_BYTES)
        {
            throw new ArgumentException($"An input is {FULL_BYTES} bytes.", nameof(input));
        }
        var radio = BinaryPrimitives.ReadInt32LittleEndian(input);
        var packed = radio is >= 0 and < UNKNOWN_RADIO ? radio : UNKNOWN_RADIO;
        for (var button = 0; button < 4; button++)
        {
            if (input[BUTTONS_AT + button] == 1)
            {
                packed |= 0x10 << button;
            }
        }
        return (byte)packed;
    }

    /// <summary>Writes the simulation's form of a compact input into the first <see cref="FULL_BYTES"/> bytes.</summary>
    public static void Unpack(byte packed, Span<byte> destination)
    {
        BinaryPrimitives.WriteInt32LittleEndian(destination, packed & 0x0F);
        for (var button = 0; button < 4; button++)
        {
            destination[BUTTONS_AT + button] = (byte)((packed >> (4 + button)) & 1);
        }
    }

    /// <summary>The simulation's form of a compact input in a new array.</summary>
    public static byte[] Unpack(byte packed)
    {
        var bytes = new byte[FULL_BYTES];
        Unpack(packed, bytes);
        return bytes;
    }
}
