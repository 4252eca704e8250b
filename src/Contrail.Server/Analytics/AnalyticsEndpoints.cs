/*
 * Maps one POST route, behind a session ticket, that stores a batch of analytics events for the
 * calling player. AddAsync reads the JSON body, checks the count and then each event, and only
 * then calls the store, so one bad event keeps the whole batch out. A false answer from the store
 * becomes a QuotaExceeded result.
 */
using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>
/// Analytics events, stored with the player and the time they arrived, up to a number per player and UTC day;
/// a call past it answers 429 with <c>Retry-After</c> until the next day and stores nothing.
/// </summary>
public static class AnalyticsEndpoints
{
    public const int MAX_EVENTS_PER_CALL = 50;
    public const int MAX_NAME_LENGTH = 64;
    public const int MAX_VALUE_LENGTH = 256;

    public static IEndpointRouteBuilder MapAnalyticsEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPost(BackendRoutes.ANALYTICS, AddAsync).RequireSessionTicket();
        return app;
    }

    private static async Task<IResult> AddAsync(HttpContext http, IPlayerStore store, TimeProvider time, ServerOptions options)
    {
        var (request, error) = await JsonBody.ReadAsync(http, BackendJsonContext.Default.AnalyticsRequest);
        if (request is null)
        {
            return error!;
        }
        if (request.Events.Count is 0 or > MAX_EVENTS_PER_CALL)
        {
            return ApiErrors.BadRequest("InvalidEvents", $"Send 1 to {MAX_EVENTS_PER_CALL} events per call.");
        }
        foreach (var e in request.Events)
        {
            if (e is null || !IsPlainText(e.Name, 1, MAX_NAME_LENGTH) || !IsPlainText(e.Parameter, 0, MAX_NAME_LENGTH)
                || !IsPlainText(e.Value, 0, MAX_VALUE_LENGTH))
            {
                return ApiErrors.BadRequest("InvalidEvents",
                    $"Each event needs a name of 1 to {MAX_NAME_LENGTH} characters, a parameter of at most {MAX_NAME_LENGTH} " +
                    $"and a value of at most {MAX_VALUE_LENGTH}, without control characters.");
            }
        }
        var now = time.GetUtcNow();
        // Midnight UTC at the start of the current day, from which the quota answer also derives
        // its wait: at 22:30 UTC the next midnight is 1 hour 30 minutes away.
        var today = new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero);
        if (!await store.AddEventsAsync(PlayerSession.From(http).PlayerId, request.Events, now.ToUnixTimeMilliseconds(),
                today.ToUnixTimeMilliseconds(), options.Backend.AnalyticsEventsPerPlayerPerDay, http.RequestAborted))
        {
            return new QuotaExceeded(today.AddDays(1) - now, options.Backend.AnalyticsEventsPerPlayerPerDay);
        }
        return Results.Json(new AnalyticsResult(request.Events.Count), BackendJsonContext.Default.AnalyticsResult);
    }

    /// <summary>
    /// A result of its own because the 429 answer is written to the HttpContext, which the
    /// framework passes in when it executes the result.
    /// </summary>
    private sealed class QuotaExceeded(TimeSpan wait, int quota) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext) =>
            BackendRateLimits.TooManyRequests(httpContext, wait,
                $"This player has stored its {quota} analytics events of the day; none of these was stored.",
                "AnalyticsQuotaExceeded");
    }

    /// <summary>
    /// Length counts UTF-16 units, so an emoji outside the basic plane counts as two. Tabs and line
    /// breaks are control characters and fail; a minimum of 0 lets empty text pass.
    /// </summary>
    private static bool IsPlainText(string text, int minLength, int maxLength) =>
        text.Length >= minLength && text.Length <= maxLength && !text.Any(char.IsControl);
}
