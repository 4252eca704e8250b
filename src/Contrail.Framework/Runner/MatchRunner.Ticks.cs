namespace Contrail.Framework;

public sealed partial class MatchRunner<TFrame>
{
    private const double TICK_SECONDS = 1.0 / RunnerSettings.TICK_RATE;

    private int PredictionLimit => mVerified!.Number + mSettings.MaxPredictionTicks;

    /// <summary>Moves the runner's tick clock on by the elapsed time, warped by time sync, one tick at a time.</summary>
    private void AdvanceClock(double delta)
    {
        var tickLength = TICK_SECONDS / UpdateTimeScale();
        mAccumulator += delta;
        var ticks = 0;
        while (mAccumulator >= tickLength && ticks < mSettings.MaxTicksPerUpdate && mClockTick < PredictionLimit)
        {
            mAccumulator -= tickLength;
            ticks++;
            StepClock();
        }
        // A runner far behind (late start, long stall) simulates the missing ticks now, the verified Frame
        // following the clock so that the prediction window does not hold the catch-up back.
        var catchUp = 0;
        while (ClockErrorTicks() > mSettings.CatchUpThresholdTicks && catchUp < mSettings.MaxCatchUpTicksPerUpdate)
        {
            if (mClockTick >= PredictionLimit)
            {
                AdvanceVerified(false);
                if (mClockTick >= PredictionLimit)
                {
                    break;
                }
            }
            StepClock();
            catchUp++;
        }
        if (mClockTick >= PredictionLimit && mAccumulator >= tickLength)
        {
            mAccumulator = tickLength * 0.999;
        }
        var factor = mAccumulator / tickLength;
        InterpolationFactor = factor < 0 ? 0 : factor >= 1 ? 0.999 : factor;
    }

    private void StepClock()
    {
        mClockTick++;
        var inputTick = mClockTick + mSettings.InputDelay;
        if (inputTick > mLastInputTickSent)
        {
            for (var tick = mLastInputTickSent + 1; tick <= inputTick; tick++)
            {
                SendLocalInputs(tick, true);
            }
            mLastInputTickSent = inputTick;
        }
    }

    /// <summary>The ticks before the first one the input delay lets the player reach are sent empty.</summary>
    private void SendDelayedStartInputs()
    {
        var last = mClockTick + mSettings.InputDelay;
        for (var tick = mClockTick + 1; tick <= last; tick++)
        {
            SendLocalInputs(tick, false);
        }
        mLastInputTickSent = last;
    }

    private void SendLocalInputs(int tick, bool poll)
    {
        if (mBuffer!.IsConfirmed(tick) || tick <= mVerified!.Number)
        {
            return;
        }
        var localPlayers = mStart!.LocalPlayers;
        for (var i = 0; i < localPlayers.Count; i++)
        {
            var player = localPlayers[i];
            var bytes = mLocalBytes.AsSpan();
            bytes.Clear();
            var length = 0;
            var flags = InputFlags.Repeatable;
            if (poll && mLocalInput != null)
            {
                flags = mLocalInput.PollInput(player, tick, bytes);
                length = TickInputs.INPUT_SIZE;
            }
            mBuffer.StoreLocal(player, tick, bytes[..length], flags);
            mTransport.SendInput(player, tick, bytes[..length], flags);
        }
    }

    /// <summary>
    /// Simulates the verified Frame through every contiguous confirmed tick, up to the clock unless
    /// <paramref name="ignoreClock"/> and never past <paramref name="upTo"/>, and notes whether a prediction used
    /// other inputs.
    /// </summary>
    private void AdvanceVerified(bool ignoreClock, int upTo = int.MaxValue)
    {
        var verified = mVerified!;
        var buffer = mBuffer!;
        var inputs = mInputs!;
        while (buffer.IsConfirmed(verified.Number + 1) && (ignoreClock || verified.Number < mClockTick) && verified.Number < upTo)
        {
            var tick = verified.Number + 1;
            if (tick <= mPredicted!.Number && buffer.PredictionDiffers(tick))
            {
                mMispredicted = true;
            }
            if (tick == mClockTick)
            {
                // The predicted Frame will become a copy of this one; keep the tick before it for interpolation.
                mPrevious!.ReleaseEvents();
                mPrevious.CopyFrom(verified);
                mPrevious.Number = verified.Number;
                mPrevious.IsVerified = true;
            }
            buffer.FillConfirmed(tick, inputs);
            verified.ReleaseEvents();
            verified.Number = tick;
            verified.IsVerified = true;
            CurrentInputs = inputs;
            mSimulation!.Simulate(verified, inputs);
            mVerifiedAdvanced = true;
            mEvents!.Deliver(verified, mEventListeners);
            TickSimulated?.Invoke(verified);
            TickVerified?.Invoke(inputs);
            var interval = mSettings.ChecksumInterval;
            if (interval > 0 && tick % interval == 0)
            {
                var checksum = verified.CalculateChecksum(mSettings.CrossPlatformChecksums);
                KeepChecked(verified);
                mTransport.SendChecksum(tick, checksum);
                ChecksumComputed?.Invoke(tick, checksum);
            }
        }
        if (ignoreClock && verified.Number > mClockTick)
        {
            mClockTick = verified.Number;
            mLastInputTickSent = mClockTick > mLastInputTickSent ? mClockTick : mLastInputTickSent;
        }
    }

    /// <summary>
    /// Brings the predicted Frame to the clock's tick: from the verified Frame when it has caught up or a
    /// prediction was wrong (rollback), otherwise onward from where it stands.
    /// </summary>
    private void AdvancePredicted()
    {
        var predicted = mPredicted!;
        var verified = mVerified!;
        var oldPredictedTick = predicted.Number;
        if (mVerifiedAdvanced && (mMispredicted || predicted.Number <= verified.Number))
        {
            if (mMispredicted && oldPredictedTick > verified.Number)
            {
                Rollbacks++;
                ResimulatedTicks += oldPredictedTick - verified.Number;
            }
            predicted.ReleaseEvents();
            predicted.CopyFrom(verified);
            predicted.Number = verified.Number;
            predicted.IsVerified = true;
        }
        mMispredicted = false;
        mVerifiedAdvanced = false;
        var target = mClockTick;
        while (predicted.Number < target)
        {
            var tick = predicted.Number + 1;
            if (tick == target)
            {
                mPrevious!.ReleaseEvents();
                mPrevious.CopyFrom(predicted);
                mPrevious.Number = predicted.Number;
                mPrevious.IsVerified = predicted.IsVerified;
            }
            var inputs = mPredictedInputs!;
            mBuffer!.FillPredicted(tick, inputs);
            predicted.ReleaseEvents();
            predicted.Number = tick;
            predicted.IsVerified = false;
            CurrentInputs = inputs;
            mSimulation!.Simulate(predicted, inputs);
            mEvents!.Deliver(predicted, mEventListeners);
            TickSimulated?.Invoke(predicted);
        }
    }
}
