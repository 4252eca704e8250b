using System.Diagnostics;
using Contrail.Framework;
using Contrail.Protocol;
using LiteNetLib;

namespace Contrail.Server;

// Spectators: a peer of the lobby watches a running match without a seat. It gets the referee's snapshot once
// the match is the spectator delay past it, then the confirmed ticks after it, as far behind the match; the relay
// sends it one tick stream and hears only its acknowledgements.
public sealed partial class RoomServer
{
    private int SpectatorDelayTicks => mOptions.SpectatorDelaySeconds * RunnerSettings.TICK_RATE;

    private int mSpectatorCount;

    /// <summary>Spectators of every running match now (updated by the room service's thread and the tick threads).</summary>
    public int SpectatorCount => Volatile.Read(ref mSpectatorCount);

    // A match may be watched while its referee runs: the snapshot comes from it.
    private bool IsWatchable(MatchRelay relay) =>
        mOptions.MaxSpectatorsPerMatch > 0 && relay.Referee is { IsDone: false };

    private void ListMatches(RoomPeer peer)
    {
        var matches = new List<RunningMatchInfo>();
        foreach (var relay in mRelays)
        {
            if (matches.Count == ProtocolConstants.MAX_LISTED_MATCHES)
            {
                break;
            }
            if (!IsWatchable(relay))
            {
                continue;
            }
            var setup = relay.Referee!.Setup;
            int tick;
            int spectators;
            lock (relay.Room.Gate)
            {
                tick = relay.LastConfirmedTick;
                spectators = relay.Spectators.Count;
            }
            // Every plane of the match, the computer pilots of the seats nobody took included.
            var names = new string[ProtocolConstants.MAX_ROOM_PLAYERS];
            var bots = new int[names.Length];
            for (var i = 0; i < names.Length; i++)
            {
                names[i] = i < setup.Seats.Count ? setup.Seats[i]?.DisplayName ?? "" : "";
                bots[i] = i < setup.BotNames.Count ? setup.BotNames[i] : -1;
            }
            matches.Add(new RunningMatchInfo
            {
                RoomName = relay.Room.Name,
                Tick = Math.Max(0, tick - SpectatorDelayTicks),
                Spectators = spectators,
                MaxSpectators = mOptions.MaxSpectatorsPerMatch,
                Names = names,
                BotNames = bots,
            });
        }
        Send(peer, new RunningMatchesMessage { Matches = matches.ToArray() });
    }

    private void Spectate(RoomPeer peer, SpectateMessage message)
    {
        if (peer.Room is not null)
        {
            Fail(peer, MessageType.Spectate, ErrorCode.NotInLobby, "leave the room to watch a match");
            return;
        }
        StopSpectating(peer, null);
        var relay = mRelays.Find(r => r.Room.Name == message.RoomName && IsWatchable(r));
        if (relay is null)
        {
            Fail(peer, MessageType.Spectate, ErrorCode.NoSuchMatch, "no match of that room is running");
            return;
        }
        var state = new SpectatorState(relay);
        int spectators;
        lock (relay.Room.Gate)
        {
            if (relay.Spectators.Count >= mOptions.MaxSpectatorsPerMatch)
            {
                Fail(peer, MessageType.Spectate, ErrorCode.SpectatorsFull, "the match has all the spectators it may have");
                return;
            }
            peer.Spectating = state;
            peer.Ticks.Reset(0, Stopwatch.GetTimestamp());
            relay.Spectators.Add(peer);
            spectators = relay.Spectators.Count;
        }
        Interlocked.Increment(ref mSpectatorCount);
        // The referee answers on its worker; the snapshot is compressed off this thread too.
        RequestCompressedSnapshot(relay.Referee!, () => EndSpectating(peer, state, "the match cannot be watched: its referee has stopped"),
            (snapshot, compressed) =>
            {
                lock (relay.Room.Gate)
                {
                    if (peer.Spectating == state)
                    {
                        state.SnapshotTick = snapshot.Tick;
                        state.Snapshot = compressed;
                    }
                }
            });
        if (MayLog(peer, LogLevel.Information))
        {
            mLog.LogInformation("Actor {Actor} watches room {Room} ({Spectators} of {Max} spectators)", peer.ActorNumber, relay.Room.Name,
                spectators, mOptions.MaxSpectatorsPerMatch);
        }
    }

    private void ReceiveSpectatorAck(RoomPeer peer, SpectatorAckMessage message)
    {
        if (peer.Spectating is not { } watched)
        {
            Metrics.CountRejected();
            return;
        }
        lock (watched.Relay.Room.Gate)
        {
            if (peer.Spectating is not { Started: true } state)
            {
                Metrics.CountRejected();
                return;
            }
            var visible = state.Relay.LastConfirmedTick - SpectatorDelayTicks;
            peer.Ticks.Heard(Math.Min(message.AckTick, visible), Stopwatch.GetTimestamp());
        }
    }

    /// <summary>Tick thread: starts the spectators whose snapshot the match is far enough past, and sends every spectator its ticks.</summary>
    private void SendSpectatorTicks(MatchRelay relay, TickThread thread)
    {
        if (relay.Spectators.Count == 0)
        {
            return;
        }
        var visible = relay.LastConfirmedTick - SpectatorDelayTicks;
        var now = Stopwatch.GetTimestamp();
        for (var i = relay.Spectators.Count - 1; i >= 0; i--)
        {
            var peer = relay.Spectators[i];
            var state = peer.Spectating!;
            if (!state.Started)
            {
                if (state.Snapshot is null || visible < state.SnapshotTick)
                {
                    continue;
                }
                if (state.SnapshotTick + 1 < relay.OldestHistoryTick)
                {
                    EndSpectating(peer, state, "the match cannot be watched now: its referee is too far behind");
                    continue;
                }
                SendStart(peer, state);
            }
            if (!SendTicksTo(peer, relay, visible, now, thread))
            {
                EndSpectating(peer, state, "fell too far behind the match");
            }
        }
    }

    private void SendStart(RoomPeer peer, SpectatorState state)
    {
        var snapshot = state.Snapshot!;
        var setup = state.Relay.Referee!.Setup;
        var parts = (snapshot.Length + ProtocolConstants.MAX_SNAPSHOT_PART_BYTES - 1) / ProtocolConstants.MAX_SNAPSHOT_PART_BYTES;
        Send(peer, new SpectateStartedMessage
        {
            RoomName = state.Relay.Room.Name,
            PlayerCount = setup.PlayerCount,
            RuntimeConfig = setup.RuntimeConfig,
            SnapshotTick = state.SnapshotTick,
            SnapshotBytes = snapshot.Length,
            SnapshotParts = parts,
            DelayTicks = SpectatorDelayTicks,
        });
        for (var part = 0; part < parts; part++)
        {
            var at = part * ProtocolConstants.MAX_SNAPSHOT_PART_BYTES;
            Send(peer, new SnapshotPartMessage
            {
                Index = part,
                Bytes = snapshot.AsSpan(at, Math.Min(ProtocolConstants.MAX_SNAPSHOT_PART_BYTES, snapshot.Length - at)).ToArray(),
            });
        }
        state.Snapshot = null;
        state.Started = true;
        peer.Ticks.Reset(state.SnapshotTick, Stopwatch.GetTimestamp());
    }

    /// <summary>Ends what a peer watches, telling it why when <paramref name="reason"/> is given.</summary>
    private void StopSpectating(RoomPeer peer, string? reason)
    {
        if (peer.Spectating is { } state)
        {
            EndSpectating(peer, state, reason);
        }
    }

    /// <summary>From the room service's thread or the match's tick thread.</summary>
    private void EndSpectating(RoomPeer peer, SpectatorState state, string? reason)
    {
        lock (state.Relay.Room.Gate)
        {
            if (peer.Spectating != state)
            {
                return;
            }
            state.Relay.Spectators.Remove(peer);
            peer.Spectating = null;
            peer.Ticks.Reset(0, Stopwatch.GetTimestamp());
        }
        Interlocked.Decrement(ref mSpectatorCount);
        if (reason is not null && peer.Peer.ConnectionState == ConnectionState.Connected)
        {
            Send(peer, new SpectateEndedMessage { Reason = reason });
        }
    }

    /// <summary>The match's room emptied: its spectators are told the match is over for them.</summary>
    private void EndSpectators(MatchRelay relay, string reason)
    {
        for (var i = relay.Spectators.Count - 1; i >= 0; i--)
        {
            StopSpectating(relay.Spectators[i], reason);
        }
    }
}
