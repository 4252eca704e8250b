using System.Collections.Concurrent;
using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>
/// Reads rankings, keeping the top places of each statistic for a short while. This server's own writes
/// drop the kept copy at once; writes by other servers on a shared database show after the cache period.
/// </summary>
public sealed class LeaderboardService(IPlayerStore store, ServerOptions options, TimeProvider time)
{
    private const int MAX_STATISTICS_KEPT = 64;

    private readonly ConcurrentDictionary<string, Kept> mKept = new(StringComparer.Ordinal);
    private long mGeneration;

    /// <summary>Places <paramref name="start"/> … start + max − 1 of <paramref name="statistic"/>, best first.</summary>
    public async Task<IReadOnlyList<LeaderboardRow>> ReadAsync(string statistic, int start, int max,
        CancellationToken cancellationToken)
    {
        if ((long)start + max > BackendNames.MAX_LEADERBOARD_PLACES || options.Backend.LeaderboardCacheSeconds <= 0)
        {
            return await store.ReadLeaderboardAsync(statistic, start, max, cancellationToken);
        }
        var now = time.GetTimestamp();
        var generation = Interlocked.Read(ref mGeneration);
        if (!mKept.TryGetValue(statistic, out var kept) || kept.Generation != generation
            || time.GetElapsedTime(kept.ReadAt, now).TotalSeconds >= options.Backend.LeaderboardCacheSeconds)
        {
            var rows = await store.ReadLeaderboardAsync(statistic, 0, BackendNames.MAX_LEADERBOARD_PLACES, cancellationToken);
            kept = new Kept(rows, now, generation);
            if (mKept.Count >= MAX_STATISTICS_KEPT)
            {
                mKept.Clear();
            }
            // A write that landed while this read ran has moved the generation on; its copy is not kept.
            if (Interlocked.Read(ref mGeneration) == generation)
            {
                mKept[statistic] = kept;
            }
        }
        return Slice(kept.Rows, start, max);
    }

    /// <summary>Forgets every kept ranking; called after any write that can change one (a statistic, a name).</summary>
    public void Invalidate() => Interlocked.Increment(ref mGeneration);

    private static IReadOnlyList<LeaderboardRow> Slice(IReadOnlyList<LeaderboardRow> rows, int start, int max)
    {
        if (start >= rows.Count)
        {
            return [];
        }
        var count = Math.Min(max, rows.Count - start);
        var slice = new LeaderboardRow[count];
        for (var i = 0; i < count; i++)
        {
            slice[i] = rows[start + i];
        }
        return slice;
    }

    private sealed record Kept(IReadOnlyList<LeaderboardRow> Rows, long ReadAt, long Generation);
}
