/*
 * Computes a cutoff from the clock and the retention setting in each round and has the match store
 * delete what ended before it; a database failure costs only that round, as the loop then waits
 * for the next tick.
 */
namespace Contrail.Server;

/// <summary>Removes recorded matches older than the retention setting, at start and then every hour.</summary>
public sealed class MatchRetentionService(IPlayerStore players, ServerOptions options, TimeProvider time, ILogger<MatchRetentionService> log)
    : BackgroundService
{
    /// <summary>
    /// The registered player store must also implement IMatchStore, or constructing this service
    /// throws.
    /// </summary>
    private readonly IMatchStore mStore = (IMatchStore)players;

    public static readonly TimeSpan INTERVAL = TimeSpan.FromHours(1);

    /// <summary>Removes what is past retention now; answers how many matches.</summary>
    public async Task<int> RemoveOldMatchesAsync(CancellationToken cancellationToken)
    {
        // Fractions of a day count: 0.5 keeps matches for 12 hours.
        var before = time.GetUtcNow() - TimeSpan.FromDays(options.Matches.RetentionDays);
        var removed = await mStore.DeleteMatchesEndedBeforeAsync(before.ToUnixTimeMilliseconds(), cancellationToken);
        if (removed > 0)
        {
            log.LogInformation("Removed {Count} recorded matches that ended before {Before:u}", removed, before);
        }
        return removed;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(INTERVAL, time);
        // The body runs before the first wait, so a restart does not put removal off by an hour.
        do
        {
            // Cancellation is not caught here, so stopping the service ends the loop.
            try
            {
                await RemoveOldMatchesAsync(stoppingToken);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
            {
                log.LogWarning(e, "Removing old recorded matches failed; trying again in an hour");
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
