namespace Contrail.Server;

/// <summary>Settings of the room service (configuration section "Rooms").</summary>
public sealed class RoomServerOptions
{
    /// <summary>UDP port; 0 takes a free port on the loopback address.</summary>
    public int Port { get; set; } = 7770;

    /// <summary>Address to listen on when <see cref="Port"/> is not 0.</summary>
    public string BindAddress { get; set; } = "0.0.0.0";

    public int MaxRooms { get; set; } = 2000;

    /// <summary>Clients connected or connecting at once; more are refused with "server full".</summary>
    public int MaxPeers { get; set; } = 5000;

    /// <summary>Clients connected or connecting at once from one address; more are refused. 0: no limit.</summary>
    public int MaxPeersPerAddress { get; set; } = 32;

    /// <summary>Sustained messages per second a peer may send; more are dropped and counted.</summary>
    public int MaxMessagesPerSecond { get; set; } = 240;

    /// <summary>Messages a peer may send at once above the sustained rate.</summary>
    public int MessageBurst { get; set; } = 120;

    /// <summary>
    /// Log lines about one client per minute (and at once); past it they are left out and counted. Refused
    /// connections share one budget of the same size.
    /// </summary>
    public int LogLinesPerPeerPerMinute { get; set; } = 30;

    /// <summary>Seconds between two log lines with the dropped-message counts (written only when some moved).</summary>
    public int CounterLogSeconds { get; set; } = 60;

    /// <summary>Milliseconds without a packet after which a peer counts as gone.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Newest confirmed ticks repeated in every tick packet.</summary>
    public int RedundantTicks { get; set; } = 4;

    /// <summary>Delay between the master's start and the first confirmed tick, so every client has the start first.</summary>
    public int MatchStartDelayMs { get; set; } = 100;

    /// <summary>
    /// Linux nice value the room service's thread and the tick threads ask for (-20 to 19; 0 leaves it). Lowering it needs root or CAP_SYS_NICE;
    /// without either the thread keeps the normal priority.
    /// </summary>
    public int TickThreadNice { get; set; } = -10;

    /// <summary>
    /// Seconds a match lasts (10 to 3600); 0 keeps the content's own length. Clients load their content with the
    /// length the server names, so every client and the referee play the same.
    /// </summary>
    public int MatchSeconds { get; set; }

    /// <summary>Spectators one match may have at once; 0 lets nobody watch. Each costs the relay one stream of ticks.</summary>
    public int MaxSpectatorsPerMatch { get; set; } = 16;

    /// <summary>
    /// Seconds a spectator's view runs behind the match (1 to 20), so nothing it sees can help a player: the
    /// referee's snapshot is sent once the match is this far past it, and the ticks after it as far.
    /// </summary>
    public int SpectatorDelaySeconds { get; set; } = 3;

    /// <summary>Worker threads that run the referees; 0 takes a quarter of the cores, at least one.</summary>
    public int RefereeThreads { get; set; }

    /// <summary>
    /// Threads that confirm and send the matches' ticks, each owning its share of the matches; 0 takes a quarter of the
    /// cores rounded up, one to eight. Rooms and the lobby stay on the room service's own thread.
    /// </summary>
    public int TickThreads { get; set; }

    /// <summary>Milliseconds a new connection has to join the lobby (ticket and content hash) before it is closed.</summary>
    public int JoinLobbyTimeoutMs { get; set; } = 10_000;

    /// <summary>
    /// Seconds the seat of a player whose connection drops in a running match is kept for the account to take back
    /// (its plane flown by the AI meanwhile); 0 gives it up at once.
    /// </summary>
    public int RejoinGraceSeconds { get; set; } = 30;

    /// <summary>
    /// Seconds a room's master client has to start the match before the part goes to the next player: the room wait's
    /// upper limit (<c>Backend:RoomWaitTimes</c>, 14 s) and a margin.
    /// </summary>
    public int MasterTimeoutSeconds { get; set; } = 18;

    /// <summary>Answer the discovery broadcasts of games on the local network (off: the server stays unlisted).</summary>
    public bool LanDiscovery { get; set; }

    /// <summary>The name a discovery answer gives; empty gives the machine's name.</summary>
    public string LanName { get; set; } = "";

    /// <summary>The back-end's HTTP port a discovery answer names.</summary>
    public int LanBackendPort { get; set; } = 7780;

    /// <summary>Throws <see cref="ServerConfigurationException"/> naming the first value that cannot work.</summary>
    public void Validate()
    {
        if (Port is < 0 or > 65535)
        {
            throw new ServerConfigurationException($"Rooms:Port must be 0 … 65535, not {Port}.");
        }
        if (!System.Net.IPAddress.TryParse(BindAddress, out _))
        {
            throw new ServerConfigurationException($"Rooms:BindAddress must be an IP address, not \"{BindAddress}\".");
        }
        if (MaxRooms < 1 || MaxPeers < 1 || MaxPeersPerAddress < 0)
        {
            throw new ServerConfigurationException("Rooms:MaxRooms and Rooms:MaxPeers must be 1 or more, Rooms:MaxPeersPerAddress 0 (no limit) or more.");
        }
        if (MaxMessagesPerSecond < 1 || MessageBurst < 1 || LogLinesPerPeerPerMinute < 0)
        {
            throw new ServerConfigurationException(
                "Rooms:MaxMessagesPerSecond and Rooms:MessageBurst must be 1 or more, Rooms:LogLinesPerPeerPerMinute 0 or more.");
        }
        if (LanBackendPort is < 1 or > 65535)
        {
            throw new ServerConfigurationException($"Rooms:LanBackendPort must be 1 … 65535, not {LanBackendPort}.");
        }
        if (CounterLogSeconds < 1 || DisconnectTimeoutMs < 100 || RedundantTicks < 0 || MatchStartDelayMs < 0)
        {
            throw new ServerConfigurationException(
                "Rooms:CounterLogSeconds must be 1 or more, Rooms:DisconnectTimeoutMs 100 or more, Rooms:RedundantTicks and Rooms:MatchStartDelayMs 0 or more.");
        }
        if (MatchSeconds != 0 && MatchSeconds is < 10 or > Contrail.Protocol.ProtocolConstants.MAX_MATCH_SECONDS)
        {
            throw new ServerConfigurationException($"Rooms:MatchSeconds must be 0 (the content's own) or 10 … 3600, not {MatchSeconds}.");
        }
        if (RefereeThreads is < 0 or > 256)
        {
            throw new ServerConfigurationException($"Rooms:RefereeThreads must be 0 (automatic) … 256, not {RefereeThreads}.");
        }
        if (TickThreads is < 0 or > 64)
        {
            throw new ServerConfigurationException($"Rooms:TickThreads must be 0 (automatic) … 64, not {TickThreads}.");
        }
        if (MaxSpectatorsPerMatch is < 0 or > 255 || SpectatorDelaySeconds is < 1 or > 20)
        {
            throw new ServerConfigurationException(
                $"Rooms:MaxSpectatorsPerMatch must be 0 … 255 and Rooms:SpectatorDelaySeconds 1 … 20, not {MaxSpectatorsPerMatch} and {SpectatorDelaySeconds}.");
        }
        if (JoinLobbyTimeoutMs < 100)
        {
            throw new ServerConfigurationException("Rooms:JoinLobbyTimeoutMs must be at least 100.");
        }
        if (RejoinGraceSeconds is < 0 or > Contrail.Protocol.ProtocolConstants.MAX_REJOIN_GRACE_SECONDS)
        {
            throw new ServerConfigurationException($"Rooms:RejoinGraceSeconds must be 0 … 3600, not {RejoinGraceSeconds}.");
        }
        if (MasterTimeoutSeconds is < 1 or > 3600)
        {
            throw new ServerConfigurationException($"Rooms:MasterTimeoutSeconds must be 1 … 3600, not {MasterTimeoutSeconds}.");
        }
    }
}
