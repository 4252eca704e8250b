using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>
/// Lets a request to an endpoint marked with <see cref="RequireSessionTicket{TBuilder}"/> through only with a
/// live ticket in <see cref="BackendRoutes.SESSION_TICKET_HEADER"/>. The ticket is looked up by middleware after
/// routing and before the rate limiter, so that the limiter counts calls per player (and calls with a bad ticket
/// per address); the refusal itself is answered by the endpoint, after the limiter.
/// </summary>
public static class SessionTicketCheck
{
    /// <summary>Needs a live ticket, and counts the call against the player's request limit.</summary>
    public static TBuilder RequireSessionTicket<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(Required.Instance)
            .RequireRateLimiting(BackendRateLimits.PER_PLAYER)
            .AddEndpointFilter((context, next) =>
            {
                var http = context.HttpContext;
                if (http.Features.Get<PlayerSession>() is not null)
                {
                    return next(context);
                }
                var ticket = http.Request.Headers[BackendRoutes.SESSION_TICKET_HEADER].ToString();
                return ValueTask.FromResult<object?>(ApiErrors.Unauthorized(string.IsNullOrEmpty(ticket)
                    ? "This call needs a session ticket in the " + BackendRoutes.SESSION_TICKET_HEADER + " header; log in first."
                    : "The session ticket is not valid or has expired; log in again."));
            });

    public static IApplicationBuilder UseSessionTickets(this IApplicationBuilder app) =>
        app.Use(async (http, next) =>
        {
            if (http.GetEndpoint()?.Metadata.GetMetadata<Required>() is not null)
            {
                var sessions = http.RequestServices.GetRequiredService<SessionService>();
                var ticket = http.Request.Headers[BackendRoutes.SESSION_TICKET_HEADER].ToString();
                if (await sessions.FindPlayerAsync(ticket, http.RequestAborted) is { } playerId)
                {
                    http.Features.Set(new PlayerSession(playerId));
                }
            }
            await next(http);
        });

    private sealed class Required
    {
        public static readonly Required Instance = new();
    }
}
