namespace Contrail.Framework;

/// <summary>
/// The runner's link to the other clients: local input and player data go out, confirmed ticks, the start
/// message, desync notices and round-trip measurements come back through the listener.
/// </summary>
public interface IMatchTransport : IDisposable
{
    /// <summary>Sets who receives what this transport reports; called once by the runner.</summary>
    void Attach(IMatchTransportListener listener);

    /// <summary>Receives what arrived up to <paramref name="nowSeconds"/> and reports it to the listener.</summary>
    void Poll(double nowSeconds);

    /// <summary>Sends a local player's input for <paramref name="tick"/> (at most 8 bytes).</summary>
    void SendInput(int player, int tick, ReadOnlySpan<byte> input, InputFlags flags);

    /// <summary>Sends a local player's data; it comes back attached to one of that player's confirmed ticks.</summary>
    void SendPlayerData(int player, ReadOnlySpan<byte> data);

    /// <summary>Sends the checksum of a verified tick for comparison with the other clients.</summary>
    void SendChecksum(int tick, ulong checksum);
}
