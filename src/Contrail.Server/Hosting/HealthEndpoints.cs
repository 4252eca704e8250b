using System.Data.Common;
using Contrail.Protocol;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Contrail.Server;

/// <summary>
/// The health check (ASP.NET Core's, one check per part: 503 while any is down), the JSON 404 for unknown
/// paths, the JSON answer for any other error status that has no body, and the JSON 500 for unexpected failures.
/// </summary>
public static class HealthEndpoints
{
    /// <summary>How long a part may take to answer before it counts as down.</summary>
    public static readonly TimeSpan CHECK_TIMEOUT = TimeSpan.FromSeconds(5);

    public static IServiceCollection AddBackendHealthChecks(this IServiceCollection services)
    {
        services.AddHealthChecks().AddCheck<DatabaseHealthCheck>(DatabaseHealthCheck.NAME, timeout: CHECK_TIMEOUT);
        return services;
    }

    public static IApplicationBuilder UseBackendErrors(this IApplicationBuilder app) =>
        app.Use(RefuseOversizedBodiesAsync).UseExceptionHandler(failed => failed.Run(http =>
            {
                if (http.Features.Get<IExceptionHandlerFeature>()?.Error is DbException)
                {
                    http.RequestServices.GetRequiredService<BackendMetrics>().CountDatabaseError();
                }
                return ApiErrors.WriteAsync(http, StatusCodes.Status500InternalServerError, "InternalError",
                    "The server failed to handle the request; nothing was changed unless the call reported success.");
            }))
            // Answers the framework leaves without a body (a method a path does not take, a bad request line)
            // get the error shape too.
            .UseStatusCodePages(pages => ApiErrors.WriteAsync(pages.HttpContext, pages.HttpContext.Response.StatusCode,
                "HttpError" + pages.HttpContext.Response.StatusCode, "The request was refused; see the back-end's API table."));

    public static IEndpointRouteBuilder MapHealthEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapHealthChecks(BackendRoutes.HEALTH, new HealthCheckOptions { ResponseWriter = WriteAsync });
        // Every path, also one that looks like a file (the default fallback leaves those to static files).
        app.MapFallback("{*path}", ApiErrors.WriteNotFoundAsync);
        return app;
    }

    /// <summary>
    /// Refuses a body announced larger than the server reads, before anything else runs. A call refused for
    /// another reason first (no ticket, an unknown function) would leave it unread, and the server then has to
    /// drop the connection under the client's next request; so this answer closes it itself.
    /// </summary>
    private static Task RefuseOversizedBodiesAsync(HttpContext http, RequestDelegate next)
    {
        if (http.Request.ContentLength > ServerApp.MAX_REQUEST_BODY_BYTES)
        {
            http.Response.Headers.Connection = "close";
            return ApiErrors.TooLarge("The request body is larger than the server accepts.").ExecuteAsync(http);
        }
        return next(http);
    }

    private static Task WriteAsync(HttpContext http, HealthReport report)
    {
        var checks = report.Entries.ToDictionary(e => e.Key, e => e.Value.Status == HealthStatus.Healthy ? "ok" : "down",
            StringComparer.Ordinal);
        var status = report.Status == HealthStatus.Healthy ? "ok" : "down";
        return http.Response.WriteAsJsonAsync(new HealthResult(status, checks), BackendJsonContext.Default.HealthResult);
    }
}
