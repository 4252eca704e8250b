namespace Contrail.Framework;

/// <summary>What a transport reports to the runner. All calls come from inside <see cref="IMatchTransport.Poll"/>
/// or a send call, on the runner's thread.</summary>
public interface IMatchTransportListener
{
    /// <summary>The match starts: player count, the players this client simulates locally, the configuration.</summary>
    void OnMatchStart(MatchStartInfo start);

    /// <summary>
    /// A tick whose inputs are final. <paramref name="confirmed"/> may be reused by the transport after the call;
    /// player data arrays in it are handed over and must not be reused by the transport.
    /// </summary>
    void OnConfirmedTick(TickInputs confirmed);

    /// <summary>The relay found that clients' checksums of <paramref name="tick"/> differ.</summary>
    void OnDesync(int tick);

    /// <summary>One measurement of the round trip to the relay, in seconds (time sync).</summary>
    void OnRoundTrip(double seconds);

    /// <summary>
    /// The authority's verified Frame of a running match: the runner restores it and plays on from its tick with the
    /// confirmed ticks after it (a rejoin after a drop, or the repair of a divergence).
    /// </summary>
    void OnSnapshot(MatchSnapshot snapshot);
}
