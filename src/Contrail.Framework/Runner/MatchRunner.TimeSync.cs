namespace Contrail.Framework;

public sealed partial class MatchRunner<TFrame>
{
    // Fraction of a tick of error that changes the tick length by one percent.
    private const double WARP_PER_TICK_OF_ERROR = 0.01;

    private bool mHasRoundTrip;
    private double mRoundTrip;
    private double mRoundTripDeviation;
    private bool mHasRelayClock;
    private double mRelayOffsetTicks;

    /// <summary>The smoothed round trip to the relay, in seconds (0 until the transport measured one).</summary>
    public double RoundTripSeconds => mRoundTrip;

    /// <summary>The smoothed deviation of the round trip, in seconds: the jitter.</summary>
    public double JitterSeconds => mRoundTripDeviation;

    /// <summary>
    /// How many ticks the clock aims to run ahead of the relay's current tick: half the round trip plus the
    /// jitter margin and the extra lead, less the input delay (which already gives the input that much time).
    /// </summary>
    public double TargetLeadTicks =>
        (mRoundTrip / 2 + mSettings.JitterMarginFactor * mRoundTripDeviation) * RunnerSettings.TICK_RATE
        + mSettings.ExtraLeadTicks - mSettings.InputDelay;

    /// <summary>The estimated tick the relay is confirming now, from the newest confirmed tick and the round trip.</summary>
    public double EstimatedRelayTick => mHasRelayClock ? mNow * RunnerSettings.TICK_RATE + mRelayOffsetTicks : mClockTick;

    /// <summary>How many ticks the clock is ahead of the estimated relay tick now.</summary>
    public double CurrentLeadTicks => ClockTickExact - EstimatedRelayTick;

    /// <summary>The factor time runs at for the tick clock (1 ± the warp); above 1 the runner is catching up.</summary>
    public double TimeScale { get; private set; } = 1;

    /// <summary>The tick the runner's clock stands at (the predicted Frame reaches it in each update).</summary>
    public int ClockTick => mClockTick;

    private double ClockTickExact => mClockTick + mAccumulator / TICK_SECONDS;

    private bool TimeSyncActive => mHasRoundTrip && mHasRelayClock;

    private void AddRoundTripSample(double seconds)
    {
        if (double.IsNaN(seconds) || seconds < 0 || seconds > 10)
        {
            return;
        }
        if (!mHasRoundTrip)
        {
            mRoundTrip = seconds;
            mRoundTripDeviation = seconds / 4;
            mHasRoundTrip = true;
            return;
        }
        var deviation = seconds > mRoundTrip ? seconds - mRoundTrip : mRoundTrip - seconds;
        mRoundTripDeviation += (deviation - mRoundTripDeviation) * 0.25;
        mRoundTrip += (seconds - mRoundTrip) * 0.125;
    }

    /// <summary>
    /// A confirmed tick newer than all before it says where the relay's clock stood half a round trip ago.
    /// Late packets only make the estimate look older, so it rises fast and sinks slowly.
    /// </summary>
    private void OnNewestConfirmedTick(int tick)
    {
        var sample = tick + mRoundTrip / 2 * RunnerSettings.TICK_RATE - mNow * RunnerSettings.TICK_RATE;
        if (!mHasRelayClock)
        {
            mRelayOffsetTicks = sample;
            mHasRelayClock = true;
            return;
        }
        var step = sample - mRelayOffsetTicks;
        mRelayOffsetTicks += step * (step > 0 ? 0.5 : 0.02);
    }

    /// <summary>
    /// Ticks the clock is behind where it should be (negative when ahead): behind the time-sync target, or
    /// behind confirmed ticks that have already arrived (beyond the input delay), whichever is more.
    /// </summary>
    private double ClockErrorTicks()
    {
        var behindConfirmed = mHighestConfirmedTick - mSettings.InputDelay - ClockTickExact;
        if (!TimeSyncActive)
        {
            return behindConfirmed > 0 ? behindConfirmed : 0;
        }
        var error = EstimatedRelayTick + TargetLeadTicks - ClockTickExact;
        return behindConfirmed > error ? behindConfirmed : error;
    }

    private double UpdateTimeScale()
    {
        var warp = ClockErrorTicks() * WARP_PER_TICK_OF_ERROR;
        var max = mSettings.MaxTimeWarp;
        warp = warp > max ? max : warp < -max ? -max : warp;
        TimeScale = 1 + warp;
        return TimeScale;
    }
}
