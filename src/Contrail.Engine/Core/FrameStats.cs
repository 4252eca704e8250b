namespace Contrail.Engine;

/// <summary>
/// Average frame rate, worst frame time, component and drawing time, collections and allocation of a run;
/// the first second is left out as warm-up.
/// </summary>
public sealed class FrameStats
{
    private const double WARM_UP_SECONDS = 1.0;
    private double mElapsed;
    private double mMeasured;
    private long mFrames;

    private double mUpdateSeconds;
    private double mRenderSeconds;

    private bool mCounting;
    private long mAllocatedAtStart;
    private long mAllocatedAtEnd;
    private readonly int[] mCollectionsAtStart = new int[3];
    private readonly int[] mCollectionsAtEnd = new int[3];

    public double WorstFrameSeconds { get; private set; }

    /// <summary>
    /// Seconds the last frame spent working: component updates and issuing its drawing, without waiting for
    /// the frame cap or the monitor. What a frame costs whatever the cap, for choosing a graphics level.
    /// </summary>
    public double LastFrameWorkSeconds { get; private set; }

    private double mFrameWork;

    /// <summary>Average time per measured frame spent in component updates, in milliseconds.</summary>
    public double AverageUpdateMs => mFrames > 0 ? mUpdateSeconds * 1000 / mFrames : 0;

    /// <summary>Average time per measured frame spent drawing (including the buffer swap), in milliseconds.</summary>
    public double AverageRenderMs => mFrames > 0 ? mRenderSeconds * 1000 / mFrames : 0;

    public long Frames => mFrames;

    public double AverageFps => mMeasured > 0 ? mFrames / mMeasured : 0;

    /// <summary>Bytes the whole process allocated per measured frame.</summary>
    public double AllocatedBytesPerFrame => mFrames > 0 ? (double)(mAllocatedAtEnd - mAllocatedAtStart) / mFrames : 0;

    /// <summary>Garbage collections of the given generation (0 to 2) during the measured frames.</summary>
    public int Collections(int generation) => mCollectionsAtEnd[generation] - mCollectionsAtStart[generation];

    internal void AddWork(double seconds) => mFrameWork += seconds;

    internal void Add(double seconds)
    {
        LastFrameWorkSeconds = mFrameWork;
        mFrameWork = 0;
        mElapsed += seconds;
        if (mElapsed < WARM_UP_SECONDS)
        {
            return;
        }
        if (!mCounting)
        {
            mCounting = true;
            mAllocatedAtStart = GC.GetTotalAllocatedBytes();
            for (var g = 0; g < 3; g++)
            {
                mCollectionsAtStart[g] = GC.CollectionCount(g);
            }
        }
        mFrames++;
        mMeasured += seconds;
        WorstFrameSeconds = Math.Max(WorstFrameSeconds, seconds);
        mAllocatedAtEnd = GC.GetTotalAllocatedBytes();
        for (var g = 0; g < 3; g++)
        {
            mCollectionsAtEnd[g] = GC.CollectionCount(g);
        }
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
        FormattableString.Invariant($"frames: {mFrames}, average fps: {AverageFps:0.0}, worst frame: {WorstFrameSeconds * 1000:0.0} ms, updates {AverageUpdateMs:0.00} ms, drawing {AverageRenderMs:0.00} ms per frame, allocated {AllocatedBytesPerFrame / 1024:0.0} KB per frame, collections {Collections(0)}/{Collections(1)}/{Collections(2)} (gen0/1/2)");
}
