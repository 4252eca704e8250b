namespace Contrail.Server;

/// <summary>Counters of the room service and the relay; safe to read from any thread.</summary>
public sealed class RoomServerMetrics
{
    private const int BUCKETS_PER_MS = 100;
    private const int BUCKET_COUNT = 100 * BUCKETS_PER_MS;

    private readonly long[] mDelayBuckets = new long[BUCKET_COUNT + 1];
    private long mMalformed;
    private long mRejected;
    private long mRateLimited;
    private long mConfirmedTicks;
    private long mMissedTicks;
    private long mDesyncs;

    /// <summary>Messages that failed to decode (dropped).</summary>
    public long MalformedMessages => Interlocked.Read(ref mMalformed);

    /// <summary>Well-formed messages that the sender was not allowed to send or that were out of range (dropped).</summary>
    public long RejectedMessages => Interlocked.Read(ref mRejected);

    /// <summary>Messages dropped because their peer exceeded its message rate.</summary>
    public long RateLimitedMessages => Interlocked.Read(ref mRateLimited);

    public long ConfirmedTicks => Interlocked.Read(ref mConfirmedTicks);

    /// <summary>Ticks handed to the send thread more than one tick period after they were due.</summary>
    public long MissedTicks => Interlocked.Read(ref mMissedTicks);

    public long DesyncsDetected => Interlocked.Read(ref mDesyncs);

    /// <summary>
    /// The given percentile (0..100) of the delay from a tick's due time until its packets for every peer are
    /// queued and the send thread is woken, in milliseconds.
    /// </summary>
    public double TickDelayPercentileMs(double percentile)
    {
        var bucket = Histograms.PercentileBucket(mDelayBuckets, percentile);
        return bucket < 0 ? 0 : Math.Min(bucket + 1, BUCKET_COUNT) / (double)BUCKETS_PER_MS;
    }

    /// <summary>Clears the tick counters and delays, so a measurement can skip its warm-up.</summary>
    public void ResetTickTiming()
    {
        for (var i = 0; i < mDelayBuckets.Length; i++)
        {
            Interlocked.Exchange(ref mDelayBuckets[i], 0);
        }
        Interlocked.Exchange(ref mConfirmedTicks, 0);
        Interlocked.Exchange(ref mMissedTicks, 0);
    }

    internal void CountMalformed() => Interlocked.Increment(ref mMalformed);

    internal void CountRejected() => Interlocked.Increment(ref mRejected);

    internal void CountRateLimited() => Interlocked.Increment(ref mRateLimited);

    internal void CountDesync() => Interlocked.Increment(ref mDesyncs);

    internal void RecordTick(double delayMs, double periodMs)
    {
        Interlocked.Increment(ref mConfirmedTicks);
        if (delayMs > periodMs)
        {
            Interlocked.Increment(ref mMissedTicks);
        }
        var bucket = (int)Math.Clamp(delayMs * BUCKETS_PER_MS, 0, BUCKET_COUNT);
        Interlocked.Increment(ref mDelayBuckets[bucket]);
    }
}
