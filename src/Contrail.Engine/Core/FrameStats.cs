namespace Contrail.Engine;

/// <summary>Average frame rate and worst frame time of a run; the first second is left out as warm-up.</summary>
public sealed class FrameStats
{
    private const double WARM_UP_SECONDS = 1.0;
    private double mElapsed;
    private double mMeasured;
    private long mFrames;

    public double WorstFrameSeconds { get; private set; }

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

    public string Summary() =>
        FormattableString.Invariant($"frames: {mFrames}, average fps: {AverageFps:0.0}, worst frame: {WorstFrameSeconds * 1000:0.0} ms");
}
