using Contrail.Protocol;
using LiteNetLib;

namespace Contrail.Server;

/// <summary>A connected client: its network id, nickname, properties, room, and its message and log budgets.</summary>
internal sealed class RoomPeer
{
    private readonly TokenBucket mMessages;
    private readonly TokenBucket mLogLines;

    public RoomPeer(NetPeer peer, int actorNumber, RoomServerOptions options, long now)
    {
        Peer = peer;
        ActorNumber = actorNumber;
        mMessages = new TokenBucket(options.MaxMessagesPerSecond, options.MessageBurst, now);
        mLogLines = new TokenBucket(options.LogLinesPerPeerPerMinute / 60.0, options.LogLinesPerPeerPerMinute, now);
        ConnectedAt = now;
    }

    /// <summary>Stopwatch timestamp of the connection, for the lobby-join deadline.</summary>
    public long ConnectedAt { get; }

    /// <summary>Where the connection stands: waiting for its lobby join, having its ticket checked, or in the lobby (or a room).</summary>
    public PeerStage Stage { get; set; }

    /// <summary>The account the connection's ticket belongs to, once checked.</summary>
    public SeatAccount? Account { get; set; }

    /// <summary>The directory is looking for a room for this peer; it may ask for no other until it answers.</summary>
    public bool Placing { get; set; }

    /// <summary>A display-name read for this peer is under way.</summary>
    public bool RefreshingName { get; set; }

    /// <summary>The name was asked for again while a read was under way, which may have read it before it changed.</summary>
    public bool NameAskedAgain { get; set; }

    public NetPeer Peer { get; }

    /// <summary>The network id; a connection that takes a dropped seat back takes that seat's id.</summary>
    public int ActorNumber { get; set; }

    /// <summary>The account's display name: the server sets it, clients cannot.</summary>
    public string NickName { get; set; } = string.Empty;

    public Dictionary<string, PropertyValue?> Properties { get; } = new(StringComparer.Ordinal);

    public Room? Room { get; set; }

    /// <summary>What the relay knows of the ticks this peer holds, and when it last heard from it.</summary>
    public TickSendState Ticks;

    /// <summary>The match this peer watches as a spectator (or waits to), else null; never with a room.</summary>
    public SpectatorState? Spectating { get; set; }

    /// <summary>Stopwatch timestamp of entering the current room, for the master client's start deadline.</summary>
    public long JoinedRoomAt { get; set; }

    /// <summary>Stopwatch timestamp of the last snapshot sent to bring this diverged peer back (0 for none).</summary>
    public long LastResyncAt { get; set; }

    public RoomPlayerInfo ToInfo() => new()
    {
        ActorNumber = ActorNumber,
        NickName = NickName,
        Properties = new Dictionary<string, PropertyValue?>(Properties, StringComparer.Ordinal),
    };

    /// <summary>True when the peer may send one more message now (a Stopwatch timestamp).</summary>
    public bool TryTakeMessageToken(long now) => mMessages.TryTake(now);

    /// <summary>True when one more log line about this peer may be written now.</summary>
    /// <remarks>The room service's thread and the match's tick thread both log about a player.</remarks>
    public bool TryTakeLogLine(long now)
    {
        lock (mLogLines)
        {
            return mLogLines.TryTake(now);
        }
    }
}
