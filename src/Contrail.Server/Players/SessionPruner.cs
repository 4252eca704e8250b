namespace Contrail.Server;

/// <summary>
/// Deletes expired sessions every <see cref="BackendOptions.SessionPruneMinutes"/>, so the sessions of players
/// who never log in again do not pile up; a login also ends its own player's expired sessions at once.
/// </summary>
public sealed class SessionPruner(IPlayerStore store, ServerOptions options, TimeProvider time, BackendMetrics metrics,
    ILogger<SessionPruner> log) : BackgroundService
{
    /// <summary>Sessions deleted per statement, so that one prune never holds the writer for long.</summary>
    public const int BATCH = 1000;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(options.Backend.SessionPruneMinutes));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                await PruneAsync(stoppingToken);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task PruneAsync(CancellationToken cancellationToken)
    {
        try
        {
            var total = 0;
            int deleted;
            do
            {
                deleted = await store.PruneExpiredSessionsAsync(time.GetUtcNow().ToUnixTimeMilliseconds(), BATCH, cancellationToken);
                total += deleted;
            }
            while (deleted == BATCH);
            if (total > 0)
            {
                log.LogInformation("Deleted {Count} expired sessions", total);
            }
        }
        catch (System.Data.Common.DbException e)
        {
            // The database may be down for a while; the next period tries again.
            metrics.CountDatabaseError();
            log.LogWarning("Expired sessions could not be deleted: {Error}", e.Message);
        }
    }
}
