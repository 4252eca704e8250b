namespace Contrail.Engine;

/// <summary>Average frame rate and worst frame time of a run; the first second is left out as warm-up.</summary>
public sealed class FrameStats
{
    private const double WARM_UP_SECONDS = 1.0;
    private double mElapsed;
    private double mMeasured;
    private long mFrames;

    private double mUpdateSeconds;
    private double mRenderSeconds;

    public double WorstFrameSeconds { get; private set; }

    /// <summary>Average time per measured frame spent in component updates, in milliseconds.</summary>
    public double AverageUpdateMs => mFrames > 0 ? mUpdateSeconds * 1000 / mFrames : 0;

    /// <summary>Average time per measured frame spent drawing (including the buffer swap), in milliseconds.</summary>
    public double AverageRenderMs => mFrames > 0 ? mRenderSeconds * 1000 / mFrames : 0;

    public long Frames => mFrames;

    public double AverageFps => mMeasured > 0 ? mFrames / mMeasured : 0;

    internal void Add(double seconds)
    {
        mElapsed += seconds;
        if (mElapsed < WARM_UP_SECONDS)
        {
            return;
        }
        mFrames++;
        mMeasured += seconds;
        WorstFrameSeconds = Math.Max(WorstFrameSeconds, seconds);
    }

    internal void AddSplit(double updateSeconds, double renderSeconds)
    {
        if (mElapsed >= WARM_UP_SECONDS)
        {
            mUpdateSeconds += updateSeconds;
            mRenderSeconds += renderSeconds;
        }
    }

    public string Summary() =>
        FormattableString.Invariant($"frames: {mFrames}, average fps: {AverageFps:0.0}, worst frame: {WorstFrameSeconds * 1000:0.0} ms, updates {AverageUpdateMs:0.00} ms, drawing {AverageRenderMs:0.00} ms per frame");
}
