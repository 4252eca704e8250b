namespace Contrail.Bench;

/// <summary>Counts delays in 10 µs buckets up to 250 ms (later ones in the last), written by any thread, for percentiles.</summary>
internal sealed class DelayRecorder
{
    private const int BUCKETS_PER_MS = 100;
    private const int MAX_MS = 250;

    private readonly long[] mBuckets = new long[MAX_MS * BUCKETS_PER_MS + 1];
    private long mOverPeriod;

    /// <summary>Delays longer than the period given to <see cref="Record"/>: missed ticks.</summary>
    public long OverPeriod => Interlocked.Read(ref mOverPeriod);

    public void Record(double ms, double periodMs)
    {
        if (ms > periodMs)
        {
            Interlocked.Increment(ref mOverPeriod);
        }
        Interlocked.Increment(ref mBuckets[(int)Math.Clamp(ms * BUCKETS_PER_MS, 0, mBuckets.Length - 1)]);
    }

    public void Reset()
    {
        for (var i = 0; i < mBuckets.Length; i++)
        {
            Interlocked.Exchange(ref mBuckets[i], 0);
        }
        Interlocked.Exchange(ref mOverPeriod, 0);
    }

    public long Count => mBuckets.Sum(b => Interlocked.Read(ref b));

    public double PercentileMs(double percentile)
    {
        var total = Count;
        if (total == 0)
        {
            return 0;
        }
        var target = (long)Math.Ceiling(total * percentile / 100.0);
        long seen = 0;
        for (var i = 0; i < mBuckets.Length; i++)
        {
            seen += Interlocked.Read(ref mBuckets[i]);
            if (seen >= target)
            {
                return (i + 1) / (double)BUCKETS_PER_MS;
            }
        }
        return MAX_MS;
    }
}
