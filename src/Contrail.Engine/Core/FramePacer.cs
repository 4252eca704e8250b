namespace Contrail.Engine;

/// <summary>
/// Decides when each frame of a capped loop begins. Frames keep to a fixed schedule instead of each being
/// padded to the period on its own: a slow frame is made up by the next ones starting at once, so the rate
/// holds the target whenever the machine manages it on average, and no frame is ever left out to catch up.
/// The schedule is never more than <see cref="MAX_DEBT_SECONDS"/> behind: past a real stall the frames it cost
/// are let go instead of being rushed through afterwards, and a machine that cannot reach the target runs as
/// fast as it can without building up a debt it would later pay with a burst.
/// </summary>
public sealed class FramePacer
{
    public const double MAX_DEBT_SECONDS = 0.25;

    private double mPeriod;
    private double mNextAt;
    private bool mAnchored;

    /// <summary>Seconds between frame starts, or 0 when uncapped.</summary>
    public double Period => mPeriod;

    /// <summary>Sets the target rate (0 or less runs uncapped) and starts a new schedule with the next frame.</summary>
    public void SetRate(int framesPerSecond)
    {
        mPeriod = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0.0;
        mAnchored = false;
    }

    /// <summary>Starts a new schedule with the next frame (after a scene load, whose time is not made up).</summary>
    public void Restart() => mAnchored = false;

    /// <summary>Called as a frame begins, at time <paramref name="now"/> in seconds.</summary>
    public void FrameStarted(double now)
    {
        if (!mAnchored)
        {
            mNextAt = now;
            mAnchored = true;
        }
    }

    /// <summary>
    /// Called when a frame has been presented, at time <paramref name="now"/>; returns when the next frame is
    /// due (at or before <paramref name="now"/>: at once). A schedule restarted during the frame starts with
    /// the next one, at once.
    /// </summary>
    public double NextFrameDue(double now)
    {
        if (mPeriod <= 0.0)
        {
            mAnchored = false;
            return now;
        }
        if (!mAnchored)
        {
            mAnchored = true;
            mNextAt = now;
            return now;
        }
        mNextAt += mPeriod;
        if (now - mNextAt > MAX_DEBT_SECONDS)
        {
            mNextAt = now - MAX_DEBT_SECONDS;
        }
        return mNextAt;
    }
}
