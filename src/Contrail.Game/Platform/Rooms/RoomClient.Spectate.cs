using System.Diagnostics;
using Contrail.Protocol;
using Contrail.Server;
using LiteNetLib;

namespace Contrail.Game;

// Watching a running match from the lobby: the running matches listed, the spectator's start and snapshot, the
// confirmed ticks after it in order, the acknowledgements the relay resends by, and the end.
public sealed partial class RoomClient
{
    /// <summary>Largest snapshot a spectator unpacks; the server sends far less.</summary>
    public const int MAX_SNAPSHOT_BYTES = 16 * 1024 * 1024;

    private readonly Dictionary<int, TickRecord> mSpectatedTicks = [];
    private readonly List<SnapshotPartMessage> mSnapshotParts = [];
    private SpectateStartedMessage? mSpectateStart;
    private int mSpectatorAckSent;
    private long mLastSpectatorAck;

    /// <summary>The room whose match this client asked to watch (or watches), else null.</summary>
    public string? SpectatedRoom { get; private set; }

    /// <summary>The start of the match watched, once its snapshot is in; null before and when not watching.</summary>
    public SpectatorStart? Spectated { get; private set; }

    /// <summary>The newest tick of the match watched up to which every confirmed tick has been handed out.</summary>
    public int LastSpectatedTick { get; private set; }

    /// <summary>The server's answer to <see cref="RequestRunningMatches"/>.</summary>
    public event Action<IReadOnlyList<RunningMatchInfo>>? RunningMatchesReceived;

    /// <summary>The match asked for can be watched: its start and snapshot.</summary>
    public event Action<SpectatorStart>? SpectateStarted;

    /// <summary>A confirmed tick of the match watched, once each and in tick order from the snapshot's.</summary>
    public event Action<TickRecord>? SpectatedTick;

    /// <summary>Watching ended: the server refused it or ended it (the reason to show), or the snapshot was unusable.</summary>
    public event Action<string>? SpectateEnded;

    /// <summary>Asks the server for the running matches that may be watched; false when not in the lobby.</summary>
    public bool RequestRunningMatches() => IsInLobby && Send(new ListMatchesMessage());

    /// <summary>Asks to watch the match of <paramref name="roomName"/> as a spectator; false when not in the lobby.</summary>
    public bool Spectate(string roomName)
    {
        ArgumentException.ThrowIfNullOrEmpty(roomName);
        if (!IsInLobby || !Send(new SpectateMessage { RoomName = roomName }))
        {
            return false;
        }
        ResetSpectating();
        SpectatedRoom = roomName;
        return true;
    }

    /// <summary>Stops watching; nothing more of that match is handed out.</summary>
    public void StopSpectating()
    {
        if (SpectatedRoom is null)
        {
            return;
        }
        ResetSpectating();
        Send(new StopSpectatingMessage());
    }

    private void ResetSpectating()
    {
        SpectatedRoom = null;
        Spectated = null;
        mSpectateStart = null;
        mSnapshotParts.Clear();
        mSpectatedTicks.Clear();
        LastSpectatedTick = 0;
        mSpectatorAckSent = 0;
    }

    /// <summary>Acknowledges the ticks watched, at most once a tick, so the relay resends only what is missing.</summary>
    private void ServiceSpectating()
    {
        if (Spectated is null || LastSpectatedTick <= mSpectatorAckSent)
        {
            return;
        }
        if (Stopwatch.GetElapsedTime(mLastSpectatorAck).TotalMilliseconds >= 1000.0 / 60)
        {
            mLastSpectatorAck = Stopwatch.GetTimestamp();
            mSpectatorAckSent = LastSpectatedTick;
            Send(new SpectatorAckMessage { AckTick = LastSpectatedTick }, DeliveryMethod.Unreliable);
        }
    }

    /// <summary>Takes the spectator's messages; false for any other.</summary>
    private bool HandleSpectating(WireMessage message)
    {
        switch (message)
        {
            case RunningMatchesMessage m:
                Raise<IReadOnlyList<RunningMatchInfo>>(RunningMatchesReceived, m.Matches);
                return true;
            case SpectateStartedMessage m when SpectatedRoom == m.RoomName && mSpectateStart is null:
                mSpectateStart = m;
                mSnapshotParts.Clear();
                return true;
            case SnapshotPartMessage m when mSpectateStart is not null && Spectated is null:
                mSnapshotParts.Add(m);
                if (mSnapshotParts.Count == mSpectateStart.SnapshotParts)
                {
                    StartSpectated(mSpectateStart);
                }
                return true;
            case TicksMessage m when Spectated is not null:
                foreach (var record in m.Ticks)
                {
                    if (record.Tick > LastSpectatedTick && record.Tick <= LastSpectatedTick + MAX_BUFFERED_TICKS
                        && record.Players.Length == Spectated.PlayerCount)
                    {
                        mSpectatedTicks.TryAdd(record.Tick, record);
                    }
                }
                while (mSpectatedTicks.Remove(LastSpectatedTick + 1, out var next))
                {
                    LastSpectatedTick = next.Tick;
                    Raise(SpectatedTick, next);
                }
                return true;
            case SpectateEndedMessage m when SpectatedRoom is not null:
                ResetSpectating();
                Raise(SpectateEnded, m.Reason);
                return true;
            case OperationFailedMessage m when m.Operation == MessageType.Spectate && SpectatedRoom is not null:
                ResetSpectating();
                Raise(SpectateEnded, m.Message);
                return true;
            default:
                return false;
        }
    }

    private void StartSpectated(SpectateStartedMessage start)
    {
        var packed = new byte[start.SnapshotBytes];
        var filled = 0;
        foreach (var part in mSnapshotParts.OrderBy(p => p.Index))
        {
            if (part.Index != filled / ProtocolConstants.MAX_SNAPSHOT_PART_BYTES || filled + part.Bytes.Length > packed.Length)
            {
                break;
            }
            part.Bytes.CopyTo(packed, filled);
            filled += part.Bytes.Length;
        }
        mSnapshotParts.Clear();
        if (filled != packed.Length || SnapshotCompression.Decompress(packed, MAX_SNAPSHOT_BYTES) is not { } snapshot)
        {
            ResetSpectating();
            Send(new StopSpectatingMessage());
            Raise(SpectateEnded, "the match's snapshot arrived damaged");
            return;
        }
        Spectated = new SpectatorStart(start.RoomName, start.PlayerCount, start.RuntimeConfig, start.SnapshotTick, snapshot, start.DelayTicks);
        LastSpectatedTick = start.SnapshotTick;
        Raise(SpectateStarted, Spectated);
    }
}
