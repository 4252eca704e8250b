using System.Diagnostics;
using Contrail.Protocol;
using LiteNetLib;

namespace Contrail.Game;

public sealed partial class RoomClient
{
    /// <summary>Inputs of earlier ticks repeated in every input packet.</summary>
    public const int REDUNDANT_INPUTS = 8;

    private const int INPUT_HISTORY = 64;
    private const int MAX_BUFFERED_TICKS = 4096;

    private readonly Dictionary<int, TickRecord> mPendingTicks = [];
    private readonly Dictionary<int, (int Tick, byte Flags, byte[] Input)[]> mSentInputs = [];
    private int mNewestTick;
    private long mNewestTickAt;
    private int mAckSent;
    private long mLastRelaySend;

    /// <summary>The match the relay started in this room, or null.</summary>
    public RelayMatchStart? Match { get; private set; }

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

    /// <summary>
    /// Sends the input of a tick for a local player index, with the inputs of up to
    /// <see cref="REDUNDANT_INPUTS"/> earlier ticks, unreliably, and flushes at once.
    /// </summary>
    public bool SendInput(int playerIndex, int tick, ReadOnlySpan<byte> input, WireInputFlags flags = WireInputFlags.Repeatable) =>
        RecordInput(playerIndex, tick, input, flags) && ResendInput(playerIndex, tick);

    /// <summary>
    /// Sends the recorded input of a tick for a local player index again, with the recorded inputs of up to
    /// <see cref="REDUNDANT_INPUTS"/> earlier ticks, and flushes at once; false when that tick was not recorded.
    /// </summary>
    public bool ResendInput(int playerIndex, int tick)
    {
        if (Match is null || tick < 1 || !mSentInputs.TryGetValue(playerIndex, out var history) || history[tick % INPUT_HISTORY].Tick != tick)
        {
            return false;
        }
        var first = tick;
        while (first > 1 && tick - first < REDUNDANT_INPUTS && history[(first - 1) % INPUT_HISTORY].Tick == first - 1)
        {
            first--;
        }
        var count = tick - first + 1;
        var flagBytes = new byte[count];
        var inputs = new byte[count][];
        for (var i = 0; i < count; i++)
        {
            var entry = history[(first + i) % INPUT_HISTORY];
            flagBytes[i] = entry.Flags;
            inputs[i] = entry.Input;
        }
        var sent = SendRelay(new InputMessage { AckTick = LastConfirmedTick, PlayerIndex = playerIndex, FirstTick = first, Flags = flagBytes, Inputs = inputs });
        Flush();
        return sent;
    }

    /// <summary>
    /// Keeps the input of a tick for a local player index without sending it: the next <see cref="SendInput"/>
    /// of that player carries it among its earlier ticks. Lets a sender that produces many ticks at once send
    /// one packet for several of them.
    /// </summary>
    public bool RecordInput(int playerIndex, int tick, ReadOnlySpan<byte> input, WireInputFlags flags = WireInputFlags.Repeatable)
    {
        if (Match is null || !Match.LocalPlayerIndices.Contains(playerIndex) || tick < 1 || input.Length > ProtocolConstants.MAX_INPUT_BYTES)
        {
            return false;
        }
        if (!mSentInputs.TryGetValue(playerIndex, out var history))
        {
            history = new (int, byte, byte[])[INPUT_HISTORY];
            mSentInputs[playerIndex] = history;
        }
        history[tick % INPUT_HISTORY] = (tick, (byte)flags, input.ToArray());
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

    /// <summary>Acknowledges received ticks when no input has carried the acknowledgement for a tick period.</summary>
    private void ServiceRelay()
    {
        if (Match is null || LastConfirmedTick <= mAckSent)
        {
            return;
        }
        if (Stopwatch.GetElapsedTime(mLastRelaySend).TotalMilliseconds >= 1000.0 / Match.TicksPerSecond)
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
        mNewestTick = 0;
        mAckSent = 0;
    }

    private void HandleRelay(WireMessage message)
    {
        switch (message)
        {
            case MatchStartedMessage m when CurrentRoom is not null && Match is null:
                Match = new RelayMatchStart(m.ActorByPlayerIndex, m.RuntimeConfig, m.FirstTick, m.TicksPerSecond, LocalActorNumber);
                LastConfirmedTick = m.FirstTick - 1;
                Raise(MatchStarted, Match);
                DeliverTicks();
                break;
            case TicksMessage m when CurrentRoom is not null:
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

    private void DeliverTicks()
    {
        if (Match is null)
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
