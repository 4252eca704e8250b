using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>The health check, the JSON 404 for unknown paths and the JSON 500 for unexpected failures.</summary>
public static class HealthEndpoints
{
    public static IApplicationBuilder UseBackendErrors(this IApplicationBuilder app) =>
        app.UseExceptionHandler(failed => failed.Run(http =>
            ApiErrors.WriteAsync(http, StatusCodes.Status500InternalServerError, "InternalError",
                "The server failed to handle the request; nothing was changed unless the call reported success.")));

    public static IEndpointRouteBuilder MapHealthEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapGet(BackendRoutes.HEALTH, () => Results.Json(new HealthResult("ok"), BackendJsonContext.Default.HealthResult));
        // Every path, also one that looks like a file (the default fallback leaves those to static files).
        app.MapFallback("{*path}", http => ApiErrors.WriteAsync(http, StatusCodes.Status404NotFound, "NotFound",
            "There is no such call; see the back-end's API table."));
        return app;
    }
}
