using System.Diagnostics;
using Contrail.Engine;
using Contrail.Framework;
using Contrail.Protocol;
using Contrail.Server;

namespace Contrail.Game;

/// <summary>
/// The match runner's transport for an online match: the relay side of a <see cref="RoomClient"/>. The relay's
/// start message becomes the runner's match start (the player indices this client owns and the runtime
/// configuration bytes every client got), confirmed ticks become confirmed inputs, the referee's snapshots (after a
/// rejoin, or to repair a divergence) become snapshots the runner restores, and desync announcements and the link's
/// round-trip measurements go to the runner. Local input goes out unreliably, at most one packet per tick, each
/// carrying every input the relay has not acknowledged; player data and checksums go reliably.
/// </summary>
/// <remarks>
/// The room client hands its callbacks to its dispatcher; this transport queues them and reports them to the
/// runner from <see cref="Poll"/>, so everything the runner hears arrives inside its own update. The room
/// client is not owned: disposing the transport only stops listening to it. A connection that drops and is made
/// again goes on serving the same match when the server seats the client back in it.
/// </remarks>
public sealed class RelayMatchTransport : MatchTransportBase
{
    /// <summary>Least time between two input packets: the inputs of ticks made in between ride together in the next.</summary>
    public const double MIN_PACKET_GAP_SECONDS = 0.75 / RunnerSettings.TICK_RATE;

    /// <summary>Largest snapshot accepted from the server once inflated: a Frame's serialized form is well below it.</summary>
    public const int MAX_SNAPSHOT_BYTES = 2 * 1024 * 1024;

    private const int MAX_EARLY_ROUND_TRIPS = 8;

    private readonly RoomClient mRoom;
    private readonly bool mServiceRoom;
    private readonly Func<byte[], string?>? mCheckRuntimeConfig;
    private readonly Queue<TickRecord> mTicks = new();
    private readonly Queue<int> mDesyncs = new();
    private readonly Queue<double> mRoundTrips = new();
    private readonly Queue<SnapshotMessage> mSnapshots = new();
    private readonly Queue<(int Player, byte[] Data)> mPendingPlayerData = new();
    private readonly HashSet<int> mUnsentPlayers = [];
    private RelayMatchStart? mMatch;
    private TickInputs? mInputs;
    private long mLastPacket;
    private bool mDisposed;
    private RelayMatchStart? mRefusedMatch;

    /// <summary>
    /// A transport over <paramref name="room"/>. With <paramref name="serviceRoom"/> each poll first services the
    /// room client (receives and sends), so the runner sees the newest ticks; leave it off when the owner
    /// services the client itself right before the runner's update. <paramref name="checkRuntimeConfig"/>
    /// names what is wrong with the relay's runtime configuration bytes (null when they are usable); a match
    /// whose bytes it refuses is not started.
    /// </summary>
    public RelayMatchTransport(RoomClient room, bool serviceRoom = true, Func<byte[], string?>? checkRuntimeConfig = null)
    {
        mRoom = room ?? throw new ArgumentNullException(nameof(room));
        mServiceRoom = serviceRoom;
        mCheckRuntimeConfig = checkRuntimeConfig;
        mRoom.TickConfirmed += OnTickConfirmed;
        mRoom.DesyncDetected += OnDesyncDetected;
        mRoom.RoundTripMeasured += OnRoundTripMeasured;
        mRoom.SnapshotReceived += OnSnapshotReceived;
    }

    /// <summary>The relay's start message once it arrived and was reported to the runner, else null.</summary>
    public RelayMatchStart? Match => mMatch;

    /// <summary>Confirmed ticks reported to the runner.</summary>
    public int ConfirmedTicks { get; private set; }

    /// <summary>Input packets sent to the relay.</summary>
    public int InputPacketsSent { get; private set; }

    /// <summary>Ticks of input that rode in a later packet than the tick they were made in (several ticks in one update).</summary>
    public int InputsHeldBack { get; private set; }

    /// <summary>Snapshots handed to the runner.</summary>
    public int SnapshotsDelivered { get; private set; }

    /// <summary>
    /// Master client only: asks the relay to start the match with this runtime configuration, which every client
    /// then receives; 0 players means one per room player. False when the client cannot ask (not in a room).
    /// </summary>
    public bool StartMatch(byte[] runtimeConfig, int playerCount = 0) => mRoom.StartMatch(runtimeConfig, playerCount);

    public override void Poll(double nowSeconds)
    {
        if (mDisposed)
        {
            return;
        }
        if (mServiceRoom)
        {
            mRoom.Service();
        }
        SendInputsWhenDue();
        var listener = Listener;
        if (listener is null)
        {
            return;
        }
        if (mMatch is null)
        {
            if (mRoom.Match is not { } match || ReferenceEquals(match, mRefusedMatch))
            {
                // Only the newest measurements matter once the match starts.
                while (mRoundTrips.Count > MAX_EARLY_ROUND_TRIPS)
                {
                    mRoundTrips.Dequeue();
                }
                return;
            }
            if (mCheckRuntimeConfig?.Invoke(match.RuntimeConfig) is { } problem)
            {
                mRefusedMatch = match;
                mTicks.Clear();
                Log.Error($"the relay's runtime configuration ({match.RuntimeConfig.Length} bytes) is refused, the match is not started: {problem}");
                return;
            }
            mMatch = match;
            listener.OnMatchStart(new MatchStartInfo(match.PlayerCount, match.LocalPlayerIndices, match.RuntimeConfig));
        }
        if (!ReferenceEquals(mRoom.Match, mMatch))
        {
            if (mRoom.Match is { } again && again.MatchId.Length > 0 && again.MatchId == mMatch.MatchId)
            {
                // The server seated this client back in the same match after a drop: the snapshot follows.
                mMatch = again;
            }
            else
            {
                // The room client left the room, is away, or joined another match: nothing more belongs to this one now.
                mTicks.Clear();
                mDesyncs.Clear();
                return;
            }
        }
        SendPendingPlayerData();
        while (mRoundTrips.TryDequeue(out var seconds))
        {
            listener.OnRoundTrip(seconds);
        }
        while (mSnapshots.TryDequeue(out var message))
        {
            DeliverSnapshot(listener, message);
        }
        while (mTicks.TryDequeue(out var record))
        {
            // Judged on the first tick handed over, not on the room client's counter: with a deferred dispatcher
            // the counter runs ahead of the callbacks still queued for this transport.
            if (ConfirmedTicks == 0 && SnapshotsDelivered == 0 && record.Tick > mMatch.FirstTick)
            {
                Log.Error($"the relay transport started listening after tick {mMatch.FirstTick}; the match cannot be followed");
            }
            listener.OnConfirmedTick(ToInputs(record));
            ConfirmedTicks++;
        }
        while (mDesyncs.TryDequeue(out var tick))
        {
            listener.OnDesync(tick);
        }
    }

    public override void SendChecksum(int tick, ulong checksum) => mRoom.SendChecksum(tick, checksum);

    protected override void OnSendInput(int player, int tick, ReadOnlySpan<byte> input, InputFlags flags)
    {
        if (!mRoom.RecordInput(player, tick, input, WireFlags.ToWire(flags)))
        {
            return;
        }
        if (!mUnsentPlayers.Add(player))
        {
            InputsHeldBack++;
        }
        SendInputsWhenDue();
    }

    protected override void OnSendPlayerData(int player, ReadOnlySpan<byte> data)
    {
        mPendingPlayerData.Enqueue((player, data.ToArray()));
        SendPendingPlayerData();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && !mDisposed)
        {
            mDisposed = true;
            mRoom.TickConfirmed -= OnTickConfirmed;
            mRoom.DesyncDetected -= OnDesyncDetected;
            mRoom.RoundTripMeasured -= OnRoundTripMeasured;
            mRoom.SnapshotReceived -= OnSnapshotReceived;
        }
        base.Dispose(disposing);
    }

    /// <summary>
    /// Sends every local player's unacknowledged inputs when some are new and the last packet went out at least
    /// <see cref="MIN_PACKET_GAP_SECONDS"/> ago; otherwise they wait for the next poll or input.
    /// </summary>
    private void SendInputsWhenDue()
    {
        if (mUnsentPlayers.Count == 0 || Stopwatch.GetElapsedTime(mLastPacket).TotalSeconds < MIN_PACKET_GAP_SECONDS)
        {
            return;
        }
        foreach (var player in mUnsentPlayers)
        {
            if (mRoom.SendRecordedInputs(player))
            {
                InputPacketsSent++;
            }
        }
        mUnsentPlayers.Clear();
        mLastPacket = Stopwatch.GetTimestamp();
    }

    private void SendPendingPlayerData()
    {
        // The room client takes player data only once the relay's start has named this client's players.
        while (mRoom.Match is not null && mPendingPlayerData.TryPeek(out var pending))
        {
            mPendingPlayerData.Dequeue();
            if (!mRoom.SendPlayerData(pending.Player, pending.Data))
            {
                Log.Error($"player data of player {pending.Player} ({pending.Data.Length} bytes) could not be sent to the relay");
            }
        }
    }

    private void DeliverSnapshot(IMatchTransportListener listener, SnapshotMessage message)
    {
        if (SnapshotCompression.Decompress(message.Data, MAX_SNAPSHOT_BYTES) is not { } snapshot)
        {
            Log.Error($"the referee's snapshot of tick {message.Tick} ({message.Data.Length} bytes) could not be inflated; it is not restored");
            return;
        }
        try
        {
            listener.OnSnapshot(new MatchSnapshot(message.Tick, snapshot, message.Reason == SnapshotReason.Resync));
            SnapshotsDelivered++;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"the referee's snapshot of tick {message.Tick} could not be restored: {e.Message}");
        }
    }

    private TickInputs ToInputs(TickRecord record) => TickRecordInputs.Fill(record, mInputs ??= new TickInputs(mMatch!.PlayerCount));

    private void OnTickConfirmed(TickRecord record)
    {
        if (!mDisposed && mRefusedMatch is null)
        {
            mTicks.Enqueue(record);
        }
    }

    private void OnDesyncDetected(int tick)
    {
        if (!mDisposed)
        {
            mDesyncs.Enqueue(tick);
        }
    }

    private void OnSnapshotReceived(SnapshotMessage message)
    {
        if (!mDisposed && mRefusedMatch is null)
        {
            mSnapshots.Enqueue(message);
        }
    }

    private void OnRoundTripMeasured(int milliseconds)
    {
        if (!mDisposed && milliseconds >= 0)
        {
            mRoundTrips.Enqueue(milliseconds / 1000.0);
        }
    }
}
