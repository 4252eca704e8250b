namespace Contrail.Server;

/// <summary>Settings of the room service (configuration section "Rooms").</summary>
public sealed class RoomServerOptions
{
    /// <summary>UDP port; 0 takes a free port on the loopback address.</summary>
    public int Port { get; set; } = 7770;

    /// <summary>Address to listen on when <see cref="Port"/> is not 0.</summary>
    public string BindAddress { get; set; } = "0.0.0.0";

    public int MaxRooms { get; set; } = 2000;

    public int MaxPeers { get; set; } = 5000;

    /// <summary>Sustained messages per second a peer may send; more are dropped and counted.</summary>
    public int MaxMessagesPerSecond { get; set; } = 240;

    /// <summary>Messages a peer may send at once above the sustained rate.</summary>
    public int MessageBurst { get; set; } = 120;

    /// <summary>Milliseconds without a packet after which a peer counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Newest confirmed ticks repeated in every tick packet.</summary>
    public int RedundantTicks { get; set; } = 4;

    /// <summary>Delay between the master's start and the first confirmed tick, so every client has the start first.</summary>
    public int MatchStartDelayMs { get; set; } = 100;

    /// <summary>
    /// Linux nice value the tick thread asks for (-20 to 19; 0 leaves it). Lowering it needs root or CAP_SYS_NICE;
    /// without either the thread keeps the normal priority.
    /// </summary>
    public int TickThreadNice { get; set; } = -10;

    /// <summary>
    /// Seconds a match lasts (10 to 3600); 0 keeps the content's own length. Clients load their content with the
    /// length the server names, so every client and the referee play the same.
    /// </summary>
    public int MatchSeconds { get; set; }

    /// <summary>Worker threads that run the referees; 0 takes a quarter of the cores, at least one.</summary>
    public int RefereeThreads { get; set; }

    /// <summary>Milliseconds a new connection has to join the lobby (ticket and content hash) before it is closed.</summary>
    public int JoinLobbyTimeoutMs { get; set; } = 10_000;

    /// <summary>Throws <see cref="ServerConfigurationException"/> naming the first value that cannot work.</summary>
    public void Validate()
    {
        if (MatchSeconds != 0 && MatchSeconds is < 10 or > Contrail.Protocol.ProtocolConstants.MAX_MATCH_SECONDS)
        {
            throw new ServerConfigurationException($"Rooms:MatchSeconds must be 0 (the content's own) or 10 … 3600, not {MatchSeconds}.");
        }
        if (RefereeThreads is < 0 or > 256)
        {
            throw new ServerConfigurationException($"Rooms:RefereeThreads must be 0 (automatic) … 256, not {RefereeThreads}.");
        }
        if (JoinLobbyTimeoutMs < 100)
        {
            throw new ServerConfigurationException("Rooms:JoinLobbyTimeoutMs must be at least 100.");
        }
    }
}
