namespace Contrail.Server;

/// <summary>
/// A token bucket on Stopwatch timestamps: <see cref="TryTake"/> allows one event while tokens are left, and the
/// bucket refills at a steady rate up to its capacity. Used by one thread only.
/// </summary>
internal sealed class TokenBucket
{
    private readonly double mPerSecond;
    private readonly double mCapacity;
    private double mTokens;
    private long mLastRefill;

    public TokenBucket(double perSecond, double capacity, long now)
    {
        mPerSecond = perSecond;
        mCapacity = capacity;
        mTokens = capacity;
        mLastRefill = now;
    }

    /// <summary>True, taking a token, when one is left at <paramref name="now"/> (a Stopwatch timestamp).</summary>
    public bool TryTake(long now)
    {
        mTokens = Math.Min(mCapacity, mTokens + (now - mLastRefill) / (double)System.Diagnostics.Stopwatch.Frequency * mPerSecond);
        mLastRefill = now;
        if (mTokens < 1)
        {
            return false;
        }
        mTokens -= 1;
        return true;
    }
}
