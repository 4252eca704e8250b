/*
 * Keeps the whole match state in one 64-bit number, so that copies, snapshots and checksums cost
 * next to nothing.
 */
using Contrail.Framework;

namespace Contrail.Bench;

/// <summary>A Frame with almost no state: what the runner costs by itself.</summary>
public sealed class NullFrame : ISimulationFrame
{
    public int Number { get; set; }

    public bool IsVerified { get; set; }

    public long State { get; set; }

    public SimulationEvent? EventsHead => null;

    /// <summary>
    /// IsVerified is not copied and keeps the target's value.
    /// </summary>
    public void CopyFrom(ISimulationFrame source)
    {
        var other = (NullFrame)source;
        Number = other.Number;
        State = other.State;
    }

    public byte[] Serialize() => BitConverter.GetBytes(State);

    /// <summary>
    /// Throws on fewer than eight bytes; Number is not part of the snapshot.
    /// </summary>
    public void Deserialize(ReadOnlySpan<byte> snapshot) => State = BitConverter.ToInt64(snapshot);

    public ulong CalculateChecksum(bool crossPlatform) => (ulong)State;

    public void ReleaseEvents()
    {
    }
}
