using System.Diagnostics;

namespace Contrail.Server;

// What the room service writes to its log: lines about a client within that client's budget, and the periodic
// line with the dropped-message counts.
public sealed partial class RoomServer
{
    /// <summary>
    /// Once per <see cref="RoomServerOptions.CounterLogSeconds"/>, one line with what was dropped since the last,
    /// when anything was; the same counts are instruments of the metrics.
    /// </summary>
    private void LogCountersWhenDue()
    {
        var now = Stopwatch.GetTimestamp();
        if (now < mNextCounterLog)
        {
            return;
        }
        mNextCounterLog = now + mOptions.CounterLogSeconds * Stopwatch.Frequency;
        var drops = Metrics.ReadDrops();
        var since = drops.Since(mLoggedDrops);
        mLoggedDrops = drops;
        if (since.Any)
        {
            mLog.LogInformation(
                "Room service, last {Seconds} s: dropped {Malformed} malformed, {Oversized} oversized, {Rejected} rejected and " +
                "{RateLimited} rate-limited messages; {SendFailures} sends failed; {Suppressed} log lines left out; " +
                "{Peers} peers, {Rooms} rooms, {Matches} matches",
                mOptions.CounterLogSeconds, since.Malformed, since.Oversized, since.Rejected, since.RateLimited, since.SendFailures,
                since.SuppressedLogLines, PeerCount, RoomCount, MatchCount);
        }
    }

    /// <summary>
    /// Whether a line about <paramref name="peer"/> may be written: the level is on and the peer has log budget left
    /// (a line left out is counted), so no client can flood the log.
    /// </summary>
    private bool MayLog(RoomPeer peer, LogLevel level) => mLog.IsEnabled(level) && TakeLogLine(peer.TryTakeLogLine(Stopwatch.GetTimestamp()));

    /// <summary>As <see cref="MayLog"/> for a refused connection, which has no peer: all refusals share one budget.</summary>
    private bool MayLogRefusal(LogLevel level) => mLog.IsEnabled(level) && TakeLogLine(mRefusalLogLines.TryTake(Stopwatch.GetTimestamp()));

    private bool TakeLogLine(bool taken)
    {
        if (!taken)
        {
            Metrics.CountSuppressedLogLine();
        }
        return taken;
    }
}
