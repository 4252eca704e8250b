/*
 * Asks the store for a read that has to reach the database: a normal return is healthy, while a
 * database, IO, invalid-operation or timeout exception is counted, logged and reported as
 * unhealthy.
 */
using System.Data.Common;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Contrail.Server;

/// <summary>The database is up when the store answers a read of its schema version.</summary>
public sealed class DatabaseHealthCheck(IPlayerStore store, BackendMetrics metrics, ILogger<DatabaseHealthCheck> log) : IHealthCheck
{
    public const string NAME = "database";

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await store.CheckAsync(cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is DbException or IOException or InvalidOperationException or TimeoutException)
        {
            // Cancellation is not among the caught types and passes to the caller; the exception's
            // message goes to the log, the result carries a fixed text.
            metrics.CountDatabaseError();
            log.LogWarning("The database check failed: {Error}", e.Message);
            return HealthCheckResult.Unhealthy("the database does not answer");
        }
    }
}
