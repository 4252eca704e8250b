using System.Diagnostics;
using Contrail.Framework;

namespace Contrail.Bench;

/// <summary>
/// Delay from a tick's due time to its arrival at a client, from the server's tick grid: every match's tick
/// falls due on the grid, so an arrival less than one period late lies that far past the last grid point.
/// </summary>
internal sealed class ArrivalRecorder
{
    private const int BUCKETS_PER_MS = 100;

    private readonly long[] mBuckets = new long[(int)(PERIOD_MS * BUCKETS_PER_MS) + 2];
    private const double PERIOD_MS = 1000.0 / RunnerSettings.TICK_RATE;

    public long Epoch { get; set; }

    public bool Enabled { get; set; }

    public void Record(long timestamp)
    {
        if (!Enabled)
        {
            return;
        }
        var ms = (timestamp - Epoch) * 1000.0 / Stopwatch.Frequency % PERIOD_MS;
        Interlocked.Increment(ref mBuckets[(int)(ms * BUCKETS_PER_MS)]);
    }

    public double PercentileMs(double percentile)
    {
        var total = mBuckets.Sum();
        if (total == 0)
        {
            return 0;
        }
        var target = (long)Math.Ceiling(total * percentile / 100.0);
        long seen = 0;
        for (var i = 0; i < mBuckets.Length; i++)
        {
            seen += mBuckets[i];
            if (seen >= target)
            {
                return (i + 1) / (double)BUCKETS_PER_MS;
            }
        }
        return PERIOD_MS;
    }
}
