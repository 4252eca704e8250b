namespace Contrail.Server;

/// <summary>Percentiles of the counting histograms the metrics keep: one counter per bucket, written by one thread, read by any.</summary>
internal static class Histograms
{
    /// <summary>The bucket in which the given percentile (0..100) of the counted samples falls; −1 when nothing was counted.</summary>
    public static int PercentileBucket(long[] buckets, double percentile)
    {
        long total = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            total += Volatile.Read(ref buckets[i]);
        }
        if (total == 0)
        {
            return -1;
        }
        var target = (long)Math.Ceiling(total * percentile / 100.0);
        long seen = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            seen += Volatile.Read(ref buckets[i]);
            if (seen >= target)
            {
                return i;
            }
        }
        return buckets.Length - 1;
    }
}
