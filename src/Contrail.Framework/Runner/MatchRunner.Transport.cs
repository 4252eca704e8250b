/*
 * Feeds the runner from transport callbacks: the start message builds the Frames and buffers, and
 * confirmed ticks then fill the input buffer. Ticks that arrive before the start wait in
 * mEarlyTicks and go through OnConfirmedTick again once the match has started. That method mostly
 * just stores inputs; AdvanceVerified simulates them, normally from Update after the transport was
 * polled. Round-trip samples and the newest confirmed tick feed the clock estimate that steers the
 * runner's tick rate.
 */
namespace Contrail.Framework;

// What the transport tells the runner: the match start, each confirmed tick, a desync and round-trip times.
public sealed partial class MatchRunner<TFrame>
{
    void IMatchTransportListener.OnMatchStart(MatchStartInfo start)
    {
        // A repeated start message is ignored, so a running match keeps its Frames and buffers.
        if (mStart != null || mShutDown)
        {
            return;
        }
        var simulation = mSimulationFactory(start);
        var playerCount = start.PlayerCount;
        var capacity = mSettings.InputBufferTicks;
        mBuffer = new InputBuffer(playerCount, capacity);
        mEvents = new EventDelivery(capacity);
        mInputs = new TickInputs(playerCount);
        mPredictedInputs = new TickInputs(playerCount);
        mIsLocal = new bool[playerCount];
        foreach (var player in start.LocalPlayers)
        {
            mIsLocal[player] = true;
        }

        var verified = simulation.CreateFrame();
        if (start.Snapshot != null)
        {
            verified.Deserialize(start.Snapshot);
        }
        else
        {
            verified.Number = 0;
            simulation.Initialize(verified);
        }
        verified.IsVerified = true;
        mSimulation = simulation;
        // Set only after the factory and the Frame setup succeeded: a non-null mStart is what lets
        // ticks into the buffer and Update simulate.
        mStart = start;
        mVerified = verified;
        mPredicted = simulation.CreateFrame();
        mPrevious = simulation.CreateFrame();
        mPredicted.CopyFrom(verified);
        mPrevious.CopyFrom(verified);
        mPredicted.Number = mPrevious.Number = verified.Number;
        // All counters begin at the start tick: from a snapshot of tick 600, the first tick
        // accepted is 601.
        mClockTick = verified.Number;
        mHighestConfirmedTick = verified.Number;
        mLastInputTickSent = verified.Number;
        mEvents.Deliver(verified, mEventListeners);
        SendDelayedStartInputs();
        MatchStarted?.Invoke();
        foreach (var early in mEarlyTicks)
        {
            ((IMatchTransportListener)this).OnConfirmedTick(early);
        }
        mEarlyTicks.Clear();
    }

    void IMatchTransportListener.OnConfirmedTick(TickInputs confirmed)
    {
        if (mStart == null && !mShutDown)
        {
            // Ticks may overtake the start message (another channel); they are applied once the match starts.
            if (mEarlyTicks.Count < mSettings.InputBufferTicks)
            {
                var copy = new TickInputs(confirmed.PlayerCount);
                copy.CopyFrom(confirmed);
                mEarlyTicks.Add(copy);
            }
            return;
        }
        if (mStart == null || mShutDown || confirmed.PlayerCount != mStart.PlayerCount || mVerified == null)
        {
            return;
        }
        var tick = confirmed.Tick;
        if (tick <= mVerified.Number || mBuffer!.IsConfirmed(tick))
        {
            return;
        }
        // With the verified Frame at 100 and a capacity of 60, ticks 101 to 159 fit and 160 does
        // not.
        if (tick >= mVerified.Number + mBuffer.Capacity)
        {
            // Far behind the relay: simulate what is already contiguous to make room rather than lose the tick.
            AdvanceVerified(true);
            // Still no room, as when a missing tick stops the verified Frame from advancing.
            if (tick >= mVerified.Number + mBuffer.Capacity)
            {
                DroppedConfirmedTicks++;
                return;
            }
        }
        mBuffer.StoreConfirmed(confirmed);
        // Late ticks that fill a gap are stored but give no clock sample.
        if (tick > mHighestConfirmedTick)
        {
            mHighestConfirmedTick = tick;
            OnNewestConfirmedTick(tick);
        }
    }

    void IMatchTransportListener.OnDesync(int tick)
    {
        // Zero means no desync yet; reports may come in any order and the lowest tick is kept.
        if (FirstDesyncTick == 0 || tick < FirstDesyncTick)
        {
            FirstDesyncTick = tick;
        }
        HoldChecked(tick);
        DesyncReported?.Invoke(tick);
    }

    void IMatchTransportListener.OnRoundTrip(double seconds) => AddRoundTripSample(seconds);
}
