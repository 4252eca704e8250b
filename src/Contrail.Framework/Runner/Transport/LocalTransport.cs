/*
 * Plays a match without a network by answering the runner's own calls. The first Poll with a
 * listener attached only reports the match start. After that, local inputs gather in mPending
 * through OnSendInput, and the last one expected makes Confirm complete the tick and report it
 * before the send call returns. With no local players, Poll confirms ticks from the clock instead.
 * Both paths share mPending, which is refilled for each tick, so a listener must copy what it
 * wants to keep.
 */
namespace Contrail.Framework;

/// <summary>
/// Offline play and tests: every local input is confirmed at once. The other players' inputs come from an
/// optional input source (bots driven by the caller); without one they are flagged as not present.
/// </summary>
public sealed class LocalTransport : MatchTransportBase
{
    private readonly MatchStartInfo mStart;
    private readonly ILocalInputSource? mOtherPlayers;
    private readonly bool[] mIsLocal;
    private readonly TickInputs mPending;
    private readonly byte[] mBytes = new byte[TickInputs.INPUT_SIZE];
    private readonly Queue<byte[]>[] mPlayerData;
    private bool mStarted;
    private int mPendingCount;
    private int mLastConfirmed;
    private double mStartTime;

    public LocalTransport(int playerCount, IReadOnlyList<int> localPlayers, byte[] runtimeConfig,
        ILocalInputSource? otherPlayers = null, byte[]? snapshot = null)
    {
        // Must come first: MatchStartInfo rejects a bad player count and repeated or out-of-range
        // local players, so the indexing below stays in bounds.
        mStart = new MatchStartInfo(playerCount, localPlayers, runtimeConfig, snapshot);
        mOtherPlayers = otherPlayers;
        mIsLocal = new bool[playerCount];
        foreach (var player in localPlayers)
        {
            mIsLocal[player] = true;
        }
        mPending = new TickInputs(playerCount);
        mPlayerData = new Queue<byte[]>[playerCount];
        for (var i = 0; i < playerCount; i++)
        {
            mPlayerData[i] = new Queue<byte[]>();
        }
    }

    /// <summary>The newest checksum the runner sent, with its tick (nothing to compare it with offline).</summary>
    public (int Tick, ulong Checksum) LastChecksum { get; private set; }

    public override void Poll(double nowSeconds)
    {
        // Returning before mStarted is set keeps the start message, and the clock's zero point,
        // for the first Poll that has a listener.
        if (Listener == null)
        {
            return;
        }
        if (!mStarted)
        {
            mStarted = true;
            mStartTime = nowSeconds;
            mLastConfirmed = -1;
            Listener.OnMatchStart(mStart);
            return;
        }
        if (mStart.LocalPlayers.Count == 0)
        {
            // Nobody local sends input, so the ticks follow the caller's clock.
            var due = (int)((nowSeconds - mStartTime) * RunnerSettings.TICK_RATE);
            // Ticks start at 1, so 0 means none confirmed yet and the loop begins with tick 1.
            if (mLastConfirmed < 0)
            {
                mLastConfirmed = 0;
            }
            // Confirm advances mLastConfirmed, which ends the loop. At 60 ticks a second, a first
            // clock-driven poll 0.5 s after the start has due = 30 and confirms ticks 1 to 30 in
            // one call.
            while (mLastConfirmed < due)
            {
                Confirm(mLastConfirmed + 1);
            }
        }
    }

    public override void SendChecksum(int tick, ulong checksum) => LastChecksum = (tick, checksum);

    protected override void OnSendInput(int player, int tick, ReadOnlySpan<byte> input, InputFlags flags)
    {
        if (player < 0 || player >= mIsLocal.Length || !mIsLocal[player])
        {
            throw new ArgumentOutOfRangeException(nameof(player), player, "Input is sent only for a local player.");
        }
        // A new tick drops whatever was gathered for the previous one. Clear leaves Tick alone, so
        // it is set here.
        if (tick != mPending.Tick)
        {
            mPending.Clear();
            mPending.Tick = tick;
            mPendingCount = 0;
        }
        mPending.SetInput(player, input, flags);
        mPendingCount++;
        if (mPendingCount == mStart.LocalPlayers.Count)
        {
            Confirm(tick);
        }
    }

    protected override void OnSendPlayerData(int player, ReadOnlySpan<byte> data)
    {
        if (player < 0 || player >= mIsLocal.Length || !mIsLocal[player])
        {
            throw new ArgumentOutOfRangeException(nameof(player), player, "Player data is sent only for a local player.");
        }
        // The span is valid only during this call, so the queue needs its own copy.
        mPlayerData[player].Enqueue(data.ToArray());
    }

    private void Confirm(int tick)
    {
        // On the send path the tick already matches and the gathered local inputs survive; on the
        // clock path this sets up the new tick.
        if (mPending.Tick != tick)
        {
            mPending.Clear();
            mPending.Tick = tick;
        }
        for (var p = 0; p < mIsLocal.Length; p++)
        {
            if (!mIsLocal[p])
            {
                if (mOtherPlayers != null)
                {
                    // The buffer is shared by all players; without clearing, a source that writes
                    // fewer than 8 bytes would pass on the previous player's bytes.
                    Array.Clear(mBytes);
                    var flags = mOtherPlayers.PollInput(p, tick, mBytes);
                    mPending.SetInput(p, mBytes, flags);
                }
                else
                {
                    mPending.SetInput(p, ReadOnlySpan<byte>.Empty, InputFlags.PlayerNotPresent);
                }
            }
            // At most one message per player goes out with a tick; the others wait, in order, for
            // later ticks.
            if (mPlayerData[p].Count > 0)
            {
                mPending.SetPlayerData(p, mPlayerData[p].Dequeue());
            }
        }
        mPending.IsVerified = true;
        mLastConfirmed = tick;
        Listener?.OnConfirmedTick(mPending);
        mPending.Clear();
        mPendingCount = 0;
    }
}
