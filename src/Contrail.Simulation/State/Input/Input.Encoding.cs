using Contrail.Framework;

namespace Contrail.Simulation;

public partial struct Input
{
    /// <summary>Bytes of the byte form: the radio message (int32) and one byte per button.</summary>
    public const int BYTE_SIZE = 8;

    /// <summary>Writes the 8-byte form: radio message little-endian, then 1 or 0 for Up, Down, Fire, Fire2.</summary>
    public static void Write(ByteStream stream, Input input) => Serialize(stream, input, true);

    /// <summary>
    /// Reads the 8-byte form. Only whether each button is down survives: the buttons come back as
    /// <see cref="ButtonState.FromBool"/>, and a button byte other than 1 reads as up.
    /// </summary>
    public static Input Read(ByteStream stream) => Serialize(stream, default, false);

    /// <summary>The one routine behind <see cref="Write"/> and <see cref="Read"/>; returns the input as written or read.</summary>
    public static Input Serialize(ByteStream stream, Input input, bool write)
    {
        var radio = (int)input.RadioMessage;
        stream.Serialize(ref radio, write);
        input.RadioMessage = (RadioMessage)radio;
        input.Up = SerializeButton(stream, input.Up, write);
        input.Down = SerializeButton(stream, input.Down, write);
        input.Fire = SerializeButton(stream, input.Fire, write);
        input.Fire2 = SerializeButton(stream, input.Fire2, write);
        return input;
    }

    private static ButtonState SerializeButton(ByteStream stream, ButtonState button, bool write)
    {
        var down = button.IsDown;
        stream.Serialize(ref down, write);
        return write ? button : ButtonState.FromBool(down);
    }

    /// <summary>
    /// The bit form inside snapshots (416 bits): the radio message, then for Up, Down, Fire, Fire2 the three ints
    /// _frameUp, _frameDown, _frameCurrent; written or read according to the stream's direction.
    /// </summary>
    public static void Serialize(ref Input record, BitStream stream)
    {
        stream.SerializeEnum(ref record.RadioMessage);
        SerializeButton(ref record.Up, stream);
        SerializeButton(ref record.Down, stream);
        SerializeButton(ref record.Fire, stream);
        SerializeButton(ref record.Fire2, stream);
    }

    /// <inheritdoc cref="Serialize(ref Input, BitStream)"/>
    public static unsafe void Serialize(Input* record, BitStream stream) => Serialize(ref *record, stream);

    private static void SerializeButton(ref ButtonState button, BitStream stream)
    {
        stream.Serialize(ref button._frameUp);
        stream.Serialize(ref button._frameDown);
        stream.Serialize(ref button._frameCurrent);
    }
}
