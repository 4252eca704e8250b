using System.Diagnostics.Metrics;

namespace Contrail.Server;

/// <summary>
/// Counters of the referees; safe to read from any thread. How far behind the relay the referees are is sampled
/// by the tick threads once per match and tick, in ticks. The lag and the referees given up or failed are also
/// instruments of the room service's meter (<see cref="RoomServerMetrics.METER_NAME"/>), which the scrape exports.
/// </summary>
public sealed class RefereeMetrics
{
    private const int MAX_BEHIND_BUCKET = MatchRelay.HISTORY;

    private readonly long[] mBehind = new long[MAX_BEHIND_BUCKET + 1];
    private readonly Histogram<int> mLagHistogram;
    private long mTicks;
    private long mBusyTimestampTicks;
    private long mStarted;
    private long mFinished;
    private long mAbandoned;
    private long mFailed;
    private long mFellBehind;

    internal RefereeMetrics(Meter meter)
    {
        mLagHistogram = meter.CreateHistogram("contrail.referee.lag", "{tick}",
            "How many confirmed ticks a match's referee was behind the relay, sampled once per match and tick.",
            advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = [0, 1, 2, 4, 8, 16, 32, 60, 120, 300, 600] });
        meter.CreateObservableCounter("contrail.referee.abandoned", () => RefereesAbandoned, "{referee}",
            "Referees given up because they fell further behind than the relay keeps ticks: their matches were not judged.");
        meter.CreateObservableCounter("contrail.referee.failed", () => RefereesFailed, "{referee}",
            "Referees stopped by a fault of their own: their matches were not judged.");
    }

    /// <summary>Ticks simulated by all referees.</summary>
    public long TicksSimulated => Interlocked.Read(ref mTicks);

    /// <summary>Seconds the workers spent simulating, recording and checksumming (wall time while busy).</summary>
    public double BusySeconds => Interlocked.Read(ref mBusyTimestampTicks) / (double)System.Diagnostics.Stopwatch.Frequency;

    public long RefereesStarted => Interlocked.Read(ref mStarted);

    /// <summary>Referees that saw their match to its end.</summary>
    public long MatchesFinished => Interlocked.Read(ref mFinished);

    /// <summary>Referees dropped because they fell further behind than the relay keeps ticks: their matches were not judged.</summary>
    public long RefereesAbandoned => Interlocked.Read(ref mAbandoned);

    /// <summary>Referees stopped by a fault of their own.</summary>
    public long RefereesFailed => Interlocked.Read(ref mFailed);

    /// <summary>Times a referee fell more than a second behind its relay (once per match until it caught up).</summary>
    public long FellBehindReports => Interlocked.Read(ref mFellBehind);

    /// <summary>The given percentile (0..100) of how many confirmed ticks a referee had not simulated yet.</summary>
    public int TicksBehindPercentile(double percentile) => Math.Max(0, Histograms.PercentileBucket(mBehind, percentile));

    /// <summary>Clears the samples of how far behind the referees were and the work counters, so a measurement can skip its warm-up.</summary>
    public void ResetTiming()
    {
        for (var i = 0; i < mBehind.Length; i++)
        {
            Volatile.Write(ref mBehind[i], 0);
        }
        Interlocked.Exchange(ref mTicks, 0);
        Interlocked.Exchange(ref mBusyTimestampTicks, 0);
    }

    /// <summary>Any tick thread, for one of its matches.</summary>
    internal void RecordBehind(int ticks)
    {
        var bucket = ticks < 0 ? 0 : ticks > MAX_BEHIND_BUCKET ? MAX_BEHIND_BUCKET : ticks;
        Interlocked.Increment(ref mBehind[bucket]);
        mLagHistogram.Record(bucket);
    }

    internal void CountWork(int ticks, long timestampTicks)
    {
        Interlocked.Add(ref mTicks, ticks);
        Interlocked.Add(ref mBusyTimestampTicks, timestampTicks);
    }

    internal void CountStarted() => Interlocked.Increment(ref mStarted);

    internal void CountFinished() => Interlocked.Increment(ref mFinished);

    internal void CountAbandoned() => Interlocked.Increment(ref mAbandoned);

    internal void CountFailed() => Interlocked.Increment(ref mFailed);

    internal void CountFellBehind() => Interlocked.Increment(ref mFellBehind);
}
