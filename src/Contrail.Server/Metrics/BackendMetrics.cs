using System.Diagnostics.Metrics;

namespace Contrail.Server;

/// <summary>
/// The back-end's own instruments (meter <see cref="METER_NAME"/>). Requests by route and status come from
/// ASP.NET Core's own meters, which the scrape endpoint exports beside these.
/// </summary>
public sealed class BackendMetrics
{
    public const string METER_NAME = "Contrail.Backend";

    private readonly Counter<long> mDatabaseErrors;

    public BackendMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(METER_NAME);
        mDatabaseErrors = meter.CreateCounter<long>("contrail.backend.database.errors", "{error}",
            "Database operations that failed: requests answered 500 for it, failed prunes and failed health checks.");
    }

    public void CountDatabaseError() => mDatabaseErrors.Add(1);
}
