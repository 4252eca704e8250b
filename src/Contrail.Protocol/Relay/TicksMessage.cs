namespace Contrail.Protocol;

/// <summary>
/// Relay sends confirmed ticks unreliably: the ones the client has not acknowledged yet and always the newest
/// few, so a lost packet is covered by the next.
/// </summary>
public sealed class TicksMessage : WireMessage
{
    public override MessageType Type => MessageType.Ticks;

    public TickRecord[] Ticks { get; init; } = [];

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteByte((byte)Ticks.Length);
        foreach (var t in Ticks)
        {
            t.Write(writer);
        }
    }

    /// <summary>Bytes of <see cref="WriteHeader"/>: the type and the record count.</summary>
    public const int HEADER_BYTES = 2;

    /// <summary>Writes the header of a ticks message whose records the caller appends already encoded.</summary>
    public static void WriteHeader(WireWriter writer, int tickCount)
    {
        writer.WriteByte((byte)MessageType.Ticks);
        writer.WriteByte((byte)tickCount);
    }

    internal static TicksMessage ReadBody(ref WireReader reader)
    {
        var count = reader.ReadByteInRange(1, ProtocolConstants.MAX_TICKS_PER_MESSAGE);
        var ticks = new TickRecord[reader.Ok ? count : 0];
        for (var i = 0; i < ticks.Length; i++)
        {
            ticks[i] = TickRecord.Read(ref reader);
        }
        return new() { Ticks = ticks };
    }
}
