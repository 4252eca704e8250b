/*
 * Carries a tick number and its 64-bit checksum; WriteBody and ReadBody must keep the same field
 * order, tick first.
 */
namespace Contrail.Protocol;

/// <summary>Client reports the checksum of a verified tick.</summary>
public sealed class ChecksumMessage : WireMessage
{
    public override MessageType Type => MessageType.Checksum;

    public int Tick { get; init; }

    public ulong Checksum { get; init; }

    internal override void WriteBody(WireWriter writer)
    {
        writer.WriteInt32(Tick);
        writer.WriteUInt64(Checksum);
    }

    /// <summary>
    /// The accepted range starts at 1, so tick 0 or a negative one is out of range.
    /// </summary>
    internal static ChecksumMessage ReadBody(ref WireReader reader) => new()
    {
        Tick = reader.ReadInt32InRange(1, int.MaxValue),
        Checksum = reader.ReadUInt64(),
    };
}
