namespace Contrail.Protocol;

/// <summary>A message of the room service or the relay; <see cref="MessageCodec"/> encodes and decodes it.</summary>
public abstract class WireMessage
{
    public abstract MessageType Type { get; }

    internal abstract void WriteBody(WireWriter writer);
}
