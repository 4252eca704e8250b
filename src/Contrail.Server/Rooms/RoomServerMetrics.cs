using System.Diagnostics.Metrics;

namespace Contrail.Server;

/// <summary>
/// Counters of the room service and the relay; safe to read from any thread. The same figures are instruments
/// of the meter <see cref="METER_NAME"/>, which the server's scrape endpoint exports; the referees' are in
/// <see cref="RefereeMetrics"/>, on the same meter.
/// </summary>
public sealed class RoomServerMetrics
{
    public const string METER_NAME = "Contrail.Rooms";

    private const int BUCKETS_PER_MS = 100;
    private const int BUCKET_COUNT = 100 * BUCKETS_PER_MS;

    private static readonly KeyValuePair<string, object?> mMalformedTag = new("reason", "malformed");
    private static readonly KeyValuePair<string, object?> mOversizedTag = new("reason", "oversized");
    private static readonly KeyValuePair<string, object?> mRejectedTag = new("reason", "rejected");
    private static readonly KeyValuePair<string, object?> mRateLimitedTag = new("reason", "rate_limited");

    private readonly long[] mDelayBuckets = new long[BUCKET_COUNT + 1];
    private readonly Counter<long> mDroppedCounter;
    private readonly Counter<long> mConfirmedCounter;
    private readonly Counter<long> mDesyncCounter;
    private readonly Counter<long> mSendFailureCounter;
    private readonly Counter<long> mSuppressedLogCounter;
    private readonly Histogram<double> mDelayHistogram;
    private long mMalformed;
    private long mOversized;
    private long mRejected;
    private long mRateLimited;
    private long mConfirmedTicks;
    private long mMissedTicks;
    private long mDesyncs;
    private long mSendFailures;
    private long mSuppressedLogLines;

    internal RoomServerMetrics(Meter meter, Func<int> rooms, Func<int> peers, Func<int> matches)
    {
        meter.CreateObservableGauge("contrail.rooms.rooms", rooms, "{room}", "Rooms that exist now.");
        meter.CreateObservableGauge("contrail.rooms.peers", peers, "{peer}", "Connected clients.");
        meter.CreateObservableGauge("contrail.rooms.matches", matches, "{match}", "Matches the relay runs now.");
        mConfirmedCounter = meter.CreateCounter<long>("contrail.rooms.ticks.confirmed", "{tick}",
            "Ticks the relay confirmed, over all matches, by tick thread; its rate is the confirmed ticks per second.");
        mDroppedCounter = meter.CreateCounter<long>("contrail.rooms.messages.dropped", "{message}",
            "Client messages dropped, by reason: malformed, oversized, rejected (not allowed or out of range), rate_limited.");
        mDesyncCounter = meter.CreateCounter<long>("contrail.rooms.desyncs", "{desync}", "Desyncs announced.");
        mSendFailureCounter = meter.CreateCounter<long>("contrail.rooms.sends.failed", "{send}",
            "Sends to one client that the network library refused; the other clients still got theirs.");
        mSuppressedLogCounter = meter.CreateCounter<long>("contrail.rooms.log.suppressed", "{line}",
            "Log lines about one client left out because it passed its log rate.");
        mDelayHistogram = meter.CreateHistogram("contrail.rooms.tick.handoff_delay", "ms",
            "From a tick's due time until its packets for every client are queued and the send thread is woken, by tick thread.",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.1, 0.25, 0.5, 1, 2, 3, 4, 5, 6, 8, 16.7, 33.3, 66.7, 100, 250] });
    }

    /// <summary>Messages that failed to decode (dropped).</summary>
    public long MalformedMessages => Interlocked.Read(ref mMalformed);

    /// <summary>Messages larger than any message of their type can be (dropped unread).</summary>
    public long OversizedMessages => Interlocked.Read(ref mOversized);

    /// <summary>Well-formed messages that the sender was not allowed to send or that were out of range (dropped).</summary>
    public long RejectedMessages => Interlocked.Read(ref mRejected);

    /// <summary>Messages dropped because their peer exceeded its message rate.</summary>
    public long RateLimitedMessages => Interlocked.Read(ref mRateLimited);

    public long ConfirmedTicks => Interlocked.Read(ref mConfirmedTicks);

    /// <summary>Ticks handed to the send thread more than one tick period after they were due.</summary>
    public long MissedTicks => Interlocked.Read(ref mMissedTicks);

    public long DesyncsDetected => Interlocked.Read(ref mDesyncs);

    /// <summary>Sends to one peer that the network library refused.</summary>
    public long SendFailures => Interlocked.Read(ref mSendFailures);

    /// <summary>Log lines about one peer left out because it passed its log rate.</summary>
    public long SuppressedLogLines => Interlocked.Read(ref mSuppressedLogLines);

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

    internal void CountMalformed() => Count(ref mMalformed, mMalformedTag);

    internal void CountOversized() => Count(ref mOversized, mOversizedTag);

    internal void CountRejected() => Count(ref mRejected, mRejectedTag);

    internal void CountRateLimited() => Count(ref mRateLimited, mRateLimitedTag);

    internal void CountDesync()
    {
        Interlocked.Increment(ref mDesyncs);
        mDesyncCounter.Add(1);
    }

    internal void CountSendFailure()
    {
        Interlocked.Increment(ref mSendFailures);
        mSendFailureCounter.Add(1);
    }

    internal void CountSuppressedLogLine()
    {
        Interlocked.Increment(ref mSuppressedLogLines);
        mSuppressedLogCounter.Add(1);
    }

    /// <summary>Any tick thread: one tick handed to the send thread <paramref name="delayMs"/> after it fell due; <paramref name="thread"/> tags the instruments.</summary>
    internal void RecordTick(double delayMs, double periodMs, KeyValuePair<string, object?> thread)
    {
        Interlocked.Increment(ref mConfirmedTicks);
        mConfirmedCounter.Add(1, thread);
        mDelayHistogram.Record(delayMs, thread);
        if (delayMs > periodMs)
        {
            Interlocked.Increment(ref mMissedTicks);
        }
        var bucket = (int)Math.Clamp(delayMs * BUCKETS_PER_MS, 0, BUCKET_COUNT);
        Interlocked.Increment(ref mDelayBuckets[bucket]);
    }

    /// <summary>The dropped-message counts and suppressed log lines so far, for the room service's periodic log line.</summary>
    internal DropCounts ReadDrops() => new(MalformedMessages, OversizedMessages, RejectedMessages, RateLimitedMessages,
        SendFailures, SuppressedLogLines);

    private void Count(ref long field, KeyValuePair<string, object?> reason)
    {
        Interlocked.Increment(ref field);
        mDroppedCounter.Add(1, reason);
    }

    /// <summary>The counts <see cref="ReadDrops"/> gives.</summary>
    internal readonly record struct DropCounts(long Malformed, long Oversized, long Rejected, long RateLimited, long SendFailures,
        long SuppressedLogLines)
    {
        public DropCounts Since(DropCounts before) => new(Malformed - before.Malformed, Oversized - before.Oversized,
            Rejected - before.Rejected, RateLimited - before.RateLimited, SendFailures - before.SendFailures,
            SuppressedLogLines - before.SuppressedLogLines);

        public bool Any => Malformed != 0 || Oversized != 0 || Rejected != 0 || RateLimited != 0 || SendFailures != 0
            || SuppressedLogLines != 0;
    }
}
