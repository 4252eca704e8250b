using OpenTelemetry.Metrics;

namespace Contrail.Server;

/// <summary>
/// What an operator watches, through OpenTelemetry's metrics with a Prometheus scrape endpoint at
/// <see cref="PATH"/>: the room service's and the back-end's instruments and ASP.NET Core's requests by route
/// and status. Only this machine and the networks in <see cref="MetricsOptions.AllowFrom"/> may scrape.
/// </summary>
public static class MetricsEndpoints
{
    public const string PATH = "/metrics";

    public static IServiceCollection AddServerMetrics(this IServiceCollection services, MetricsOptions options)
    {
        services.AddSingleton<BackendMetrics>();
        if (options.Enabled)
        {
            services.AddOpenTelemetry().WithMetrics(metrics => metrics
                .AddMeter(BackendMetrics.METER_NAME, RoomServerMetrics.METER_NAME,
                    "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.RateLimiting")
                // Each scrape reads the instruments afresh; scrapers come every few seconds, from allowed addresses only.
                .AddPrometheusExporter(prometheus => prometheus.ScrapeResponseCacheDurationMilliseconds = 0));
        }
        return services;
    }

    public static IEndpointRouteBuilder MapMetricsEndpoint(this IEndpointRouteBuilder app, MetricsOptions options)
    {
        if (options.Enabled)
        {
            app.MapPrometheusScrapingEndpoint(PATH, meterProvider: null, configureBranchedPipeline: branch =>
                branch.Use(async (http, next) =>
                {
                    if (!options.Allows(http.Connection.RemoteIpAddress))
                    {
                        await ApiErrors.WriteNotFoundAsync(http);
                        return;
                    }
                    await next(http);
                }), optionsName: null);
        }
        return app;
    }
}
