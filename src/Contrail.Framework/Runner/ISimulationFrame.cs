namespace Contrail.Framework;

/// <summary>What the match runner needs of a game's Frame: copy, snapshot, checksum, tick number and events.</summary>
public interface ISimulationFrame
{
    /// <summary>Tick number; the initial Frame is tick 0 and the first simulated tick is 1.</summary>
    int Number { get; set; }

    /// <summary>True when every input of this tick is confirmed.</summary>
    bool IsVerified { get; set; }

    /// <summary>Makes this Frame an exact copy of <paramref name="source"/> (same match), events excluded.</summary>
    void CopyFrom(ISimulationFrame source);

    byte[] Serialize();

    void Deserialize(ReadOnlySpan<byte> snapshot);

    /// <summary>The 64-bit checksum; <paramref name="crossPlatform"/> checksums the serialized form.</summary>
    ulong CalculateChecksum(bool crossPlatform);

    /// <summary>Head of this tick's event list, newest first.</summary>
    SimulationEvent? EventsHead { get; }

    /// <summary>Releases every event on the list, from the head, and empties it.</summary>
    void ReleaseEvents();
}
