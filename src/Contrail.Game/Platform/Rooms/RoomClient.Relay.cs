using System.Diagnostics;
using Contrail.Protocol;
using LiteNetLib;

namespace Contrail.Game;

public sealed partial class RoomClient
{
    private const int INPUT_HISTORY = 256;
    private const int MAX_BUFFERED_TICKS = 4096;

    private readonly Dictionary<int, TickRecord> mPendingTicks = [];
    private readonly Dictionary<int, (int Tick, byte Flags, byte[] Input)[]> mSentInputs = [];
    private readonly Dictionary<int, int> mNewestRecorded = [];
    private int[] mInputAcks = [];
    private bool mAwaitingSnapshot;
    private readonly MemoryStream mSeatSnapshotParts = new();
    private SnapshotMessage? mSnapshotHead;
    private int mNewestTick;
    private long mNewestTickAt;
    private int mAckSent;
    private long mLastRelaySend;

    /// <summary>The match the relay started in this room, or null.</summary>
    public RelayMatchStart? Match { get; private set; }

    /// <summary>
    /// The match this client was in when its connection dropped, which it may take its seat back in by connecting
    /// with its id; null when the connection ended outside a match, or once a connection has been made since.
    /// </summary>
    public RelayMatchStart? InterruptedMatch { get; private set; }

    /// <summary>
    /// The server that <see cref="InterruptedMatch"/> ran on (in a fleet, the node this client was sent to for its
    /// room): the seat can be taken back only there.
    /// </summary>
    public (string Host, int Port)? InterruptedNode { get; private set; }

    /// <summary>The referee's snapshot of the match arrived: to take the seat back after a drop, or to repair a divergence.</summary>
    public event Action<SnapshotMessage>? SnapshotReceived;

    /// <summary>For each player index, the newest tick up to which the relay holds that player's inputs.</summary>
    public IReadOnlyList<int> InputAcks => mInputAcks;

    /// <summary>The newest tick up to which every confirmed tick has been handed out.</summary>
    public int LastConfirmedTick { get; private set; }

    /// <summary>
    /// The tick the relay is confirming about now, from the newest tick received, the time since, and half the
    /// round trip. An input for tick T reaches the relay in time when T is above this by half a round trip and a margin.
    /// </summary>
    public double EstimatedServerTick
    {
        get
        {
            if (mNewestTick == 0 || Match is null)
            {
                return 0;
            }
            var sinceMs = Stopwatch.GetElapsedTime(mNewestTickAt).TotalMilliseconds + RoundTripTimeMs / 2.0;
            return mNewestTick + sinceMs * Match.TicksPerSecond / 1000.0;
        }
    }

    public event Action<RelayMatchStart>? MatchStarted;

    /// <summary>A confirmed tick, handed out once each and in tick order.</summary>
    public event Action<TickRecord>? TickConfirmed;

    /// <summary>The relay found this client's checksum of a tick different from the referee's: the tick.</summary>
    public event Action<int>? DesyncDetected;

    /// <summary>What the relay said about this client's last divergence from the referee, or null.</summary>
    public DesyncMessage? LastDesync { get; private set; }

    /// <summary>What the referee decided for this player at a match's end (or when it left one), once stored.</summary>
    public event Action<MatchResultMessage>? MatchResultReceived;

    /// <summary>Master client only: starts the relay with the runtime configuration every client will get; 0 players = one per room player.</summary>
    public bool StartMatch(byte[] runtimeConfig, int playerCount = 0)
    {
        ArgumentNullException.ThrowIfNull(runtimeConfig);
        if (runtimeConfig.Length > ProtocolConstants.MAX_RUNTIME_CONFIG_BYTES)
        {
            throw new ArgumentOutOfRangeException(nameof(runtimeConfig), $"at most {ProtocolConstants.MAX_RUNTIME_CONFIG_BYTES} bytes");
        }
        return IsInRoom && Send(new StartMatchMessage { PlayerCount = playerCount, RuntimeConfig = runtimeConfig });
    }

    /// <summary>Records the input of a tick for a local player index and sends every input the relay lacks, flushing at once.</summary>
    public bool SendInput(int playerIndex, int tick, ReadOnlySpan<byte> input, WireInputFlags flags = WireInputFlags.Repeatable) =>
        RecordInput(playerIndex, tick, input, flags) && SendRecordedInputs(playerIndex);

    /// <summary>
    /// Sends, unreliably, the recorded inputs of a local player index the relay has not acknowledged yet: from the first
    /// tick it lacks (and that it has not confirmed) up to the newest recorded, at most a message's worth, oldest first;
    /// then flushes. False when there is nothing to send.
    /// </summary>
    public bool SendRecordedInputs(int playerIndex)
    {
        if (Match is null || !mSentInputs.TryGetValue(playerIndex, out var history) || !mNewestRecorded.TryGetValue(playerIndex, out var newest))
        {
            return false;
        }
        var acked = playerIndex < mInputAcks.Length ? mInputAcks[playerIndex] : 0;
        var first = Math.Max(Math.Max(acked, LastConfirmedTick) + 1, newest - INPUT_HISTORY + 1);
        // Only the contiguous recorded inputs just before the newest go out.
        var from = newest;
        while (from > first && history[(from - 1) % INPUT_HISTORY].Tick == from - 1)
        {
            from--;
        }
        if (from > newest || history[newest % INPUT_HISTORY].Tick != newest || newest < first)
        {
            return false;
        }
        var count = Math.Min(newest - from + 1, ProtocolConstants.MAX_INPUTS_PER_MESSAGE);
        var flagBytes = new byte[count];
        var inputs = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            var entry = history[(from + i) % INPUT_HISTORY];
            flagBytes[i] = entry.Flags;
            inputs[i] = entry.Input;
        }
        var sent = SendRelay(new InputMessage { AckTick = LastConfirmedTick, PlayerIndex = playerIndex, FirstTick = from, Flags = flagBytes, Inputs = inputs });
        Flush();
        return sent;
    }

    /// <summary>
    /// Keeps the input of a tick for a local player index without sending it: the next send of that player carries it
    /// with the others the relay lacks, so a sender that produces several ticks at once sends one packet for them.
    /// The input is the simulation's form (<see cref="CompactInput.FULL_BYTES"/> bytes) or empty.
    /// </summary>
    public bool RecordInput(int playerIndex, int tick, ReadOnlySpan<byte> input, WireInputFlags flags = WireInputFlags.Repeatable)
    {
        if (Match is null || !Match.LocalPlayerIndices.Contains(playerIndex) || tick < 1 || (input.Length != 0 && input.Length != CompactInput.FULL_BYTES))
        {
            return false;
        }
        if (!mSentInputs.TryGetValue(playerIndex, out var history))
        {
            history = new (int, byte, byte[])[INPUT_HISTORY];
            mSentInputs[playerIndex] = history;
        }
        history[tick % INPUT_HISTORY] = (tick, (byte)flags, input.ToArray());
        if (!mNewestRecorded.TryGetValue(playerIndex, out var newest) || tick > newest)
        {
            mNewestRecorded[playerIndex] = tick;
        }
        return true;
    }

    /// <summary>Sends player data for a local player index; it rides on that player's next confirmed tick.</summary>
    public bool SendPlayerData(int playerIndex, ReadOnlySpan<byte> data)
    {
        if (Match is null || !Match.LocalPlayerIndices.Contains(playerIndex) || data.Length == 0 || data.Length > ProtocolConstants.MAX_PLAYER_DATA_BYTES)
        {
            return false;
        }
        return Send(new PlayerDataMessage { PlayerIndex = playerIndex, Data = data.ToArray() });
    }

    /// <summary>Reports the checksum of a verified tick to the relay.</summary>
    public bool SendChecksum(int tick, ulong checksum) =>
        Match is not null && tick >= 1 && Send(new ChecksumMessage { Tick = tick, Checksum = checksum });

    private bool SendRelay(InputMessage message)
    {
        mAckSent = Math.Max(mAckSent, message.AckTick);
        mLastRelaySend = Stopwatch.GetTimestamp();
        return Send(message, DeliveryMethod.Unreliable);
    }

    /// <summary>
    /// Acknowledges received ticks when no input has carried the acknowledgement for two tick periods: inputs go out
    /// every tick and carry it, and a wait of one period sent an extra packet whenever an input came a little late.
    /// </summary>
    private void ServiceRelay()
    {
        if (Match is null || LastConfirmedTick <= mAckSent)
        {
            return;
        }
        if (Stopwatch.GetElapsedTime(mLastRelaySend).TotalMilliseconds >= 2000.0 / Match.TicksPerSecond)
        {
            SendRelay(new InputMessage { AckTick = LastConfirmedTick, PlayerIndex = 0, FirstTick = 1 });
        }
    }

    private void ResetRelay()
    {
        Match = null;
        LastConfirmedTick = 0;
        mPendingTicks.Clear();
        mSentInputs.Clear();
        mNewestRecorded.Clear();
        mInputAcks = [];
        mNewestTick = 0;
        mAckSent = 0;
        mAwaitingSnapshot = false;
    }

    private void HandleRelay(WireMessage message)
    {
        switch (message)
        {
            case MatchStartedMessage m when CurrentRoom is not null && Match is null:
                Match = new RelayMatchStart(m.ActorByPlayerIndex, m.RuntimeConfig, m.FirstTick, m.TicksPerSecond, LocalActorNumber, m.MatchId);
                // Taking a seat back: the ticks follow from the snapshot's on.
                mAwaitingSnapshot = mRejoining == m.MatchId && m.MatchId.Length > 0;
                LastConfirmedTick = mAwaitingSnapshot ? 0 : m.FirstTick - 1;
                Raise(MatchStarted, Match);
                DeliverTicks();
                break;
            case SnapshotMessage part when Match is not null && part.MatchId == Match.MatchId && Assemble(part) is { } m:
                if (m.Reason == SnapshotReason.Rejoin && mAwaitingSnapshot)
                {
                    mAwaitingSnapshot = false;
                    mRejoining = null;
                    InterruptedMatch = null;
                    LastConfirmedTick = m.Tick;
                    foreach (var early in mPendingTicks.Keys.Where(t => t <= m.Tick).ToArray())
                    {
                        mPendingTicks.Remove(early);
                    }
                }
                Raise(SnapshotReceived, m);
                DeliverTicks();
                break;
            case TicksMessage m when CurrentRoom is not null:
                if (m.InputAcks.Length > 0)
                {
                    mInputAcks = m.InputAcks;
                }
                foreach (var record in m.Ticks)
                {
                    if (record.Tick > LastConfirmedTick && record.Tick <= LastConfirmedTick + MAX_BUFFERED_TICKS)
                    {
                        mPendingTicks.TryAdd(record.Tick, record);
                    }
                    if (record.Tick > mNewestTick)
                    {
                        mNewestTick = record.Tick;
                        mNewestTickAt = Stopwatch.GetTimestamp();
                    }
                }
                DeliverTicks();
                break;
            case DesyncMessage m when Match is not null:
                LastDesync = m;
                Raise(DesyncDetected, m.Tick);
                break;
            case MatchResultMessage m:
                Raise(MatchResultReceived, m);
                break;
        }
    }

    /// <summary>
    /// Puts a snapshot's parts together as they come, in order on the reliable channel; the whole snapshot once its
    /// last part is in, else null. A part that does not follow the one before starts nothing.
    /// </summary>
    private SnapshotMessage? Assemble(SnapshotMessage part)
    {
        if (part.Part == 0)
        {
            mSeatSnapshotParts.SetLength(0);
            mSnapshotHead = part;
        }
        else if (mSnapshotHead is not { } head || head.Tick != part.Tick || head.Parts != part.Parts || head.Reason != part.Reason
            || mSeatSnapshotParts.Length != (long)part.Part * ProtocolConstants.MAX_SNAPSHOT_PART_BYTES)
        {
            mSnapshotHead = null;
            return null;
        }
        mSeatSnapshotParts.Write(part.Data);
        if (part.Part < part.Parts - 1)
        {
            return null;
        }
        var whole = mSnapshotHead!;
        mSnapshotHead = null;
        return new SnapshotMessage
        {
            MatchId = whole.MatchId, Reason = whole.Reason, Tick = whole.Tick, Checksum = whole.Checksum, Parts = 1, Data = mSeatSnapshotParts.ToArray(),
        };
    }

    private void DeliverTicks()
    {
        if (Match is null || mAwaitingSnapshot)
        {
            return;
        }
        while (mPendingTicks.Remove(LastConfirmedTick + 1, out var record))
        {
            LastConfirmedTick = record.Tick;
            if (record.Players.Length == Match.PlayerCount)
            {
                Raise(TickConfirmed, record);
            }
        }
    }
}
