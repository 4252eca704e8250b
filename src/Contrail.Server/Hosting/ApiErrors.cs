using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>
/// The back-end's error answers: a status, a stable code and a message, logged once per failed request.
/// Messages never repeat what the client sent, so no ticket or other secret reaches the log; the path, which the
/// client chose, is logged escaped.
/// </summary>
public static class ApiErrors
{
    public static IResult BadRequest(string error, string message) => new ErrorAnswer(StatusCodes.Status400BadRequest, error, message);

    public static IResult Unauthorized(string message) => new ErrorAnswer(StatusCodes.Status401Unauthorized, "NotAuthenticated", message);

    public static IResult NotFound(string error, string message) => new ErrorAnswer(StatusCodes.Status404NotFound, error, message);

    public static IResult TooLarge(string message) => new ErrorAnswer(StatusCodes.Status413PayloadTooLarge, "RequestTooLarge", message);

    /// <summary>409 for a trophy total that is not the one the server decided, with the server's total.</summary>
    public static IResult TrophiesConflict(int stored) => new ErrorAnswer(StatusCodes.Status409Conflict, BackendNames.TROPHIES_MISMATCH_ERROR,
        "The server decides trophies from its own simulation of every match; the total it holds is given.", stored);

    /// <summary>The 404 of a path the back-end does not serve (to this caller).</summary>
    public static Task WriteNotFoundAsync(HttpContext http) =>
        WriteAsync(http, StatusCodes.Status404NotFound, "NotFound", "There is no such call; see the back-end's API table.");

    /// <summary>Writes an error answer outside an endpoint (fallback route, exception handler).</summary>
    public static Task WriteAsync(HttpContext http, int status, string error, string message) =>
        new ErrorAnswer(status, error, message).ExecuteAsync(http);

    private sealed class ErrorAnswer(int status, string error, string message, int? trophies = null) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            var logger = httpContext.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Contrail.Server.Backend");
            // A refusal for too many calls comes in floods by its nature; the rate limiter's metrics count those.
            var level = status >= 500 ? LogLevel.Error
                : status == StatusCodes.Status429TooManyRequests ? LogLevel.Debug
                : LogLevel.Information;
            logger.Log(level, "{Method} {Path} failed with {Status} {Error}: {Message}",
                httpContext.Request.Method, LogText.Escape(httpContext.Request.Path.Value), status, error, message);
            var body = trophies is { } total
                ? Results.Json(new TrophiesConflictResult(error, message, total), BackendJsonContext.Default.TrophiesConflictResult, statusCode: status)
                : Results.Json(new ErrorResult(error, message), BackendJsonContext.Default.ErrorResult, statusCode: status);
            return body.ExecuteAsync(httpContext);
        }
    }
}
