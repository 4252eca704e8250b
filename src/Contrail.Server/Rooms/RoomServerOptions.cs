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

    /// <summary>Answer the discovery broadcasts of games on the local network (off: the server stays unlisted).</summary>
    public bool LanDiscovery { get; set; }

    /// <summary>The name a discovery answer gives; empty gives the machine's name.</summary>
    public string LanName { get; set; } = "";

    /// <summary>The back-end's HTTP port a discovery answer names.</summary>
    public int LanBackendPort { get; set; } = 7780;
}
