using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>
/// Lets a request to an endpoint marked with <see cref="RequireSessionTicket{TBuilder}"/> through only with a
/// live ticket in <see cref="BackendRoutes.SESSION_TICKET_HEADER"/>. It runs as middleware after routing and
/// before the rate limiter, so that the limiter can count calls per player.
/// </summary>
public static class SessionTicketCheck
{
    /// <summary>Needs a live ticket, and counts the call against the player's request limit.</summary>
    public static TBuilder RequireSessionTicket<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(Required.Instance).RequireRateLimiting(BackendRateLimits.PER_PLAYER);

    public static IApplicationBuilder UseSessionTickets(this IApplicationBuilder app) =>
        app.Use(async (http, next) =>
        {
            if (http.GetEndpoint()?.Metadata.GetMetadata<Required>() is null)
            {
                await next(http);
                return;
            }
            var sessions = http.RequestServices.GetRequiredService<SessionService>();
            var ticket = http.Request.Headers[BackendRoutes.SESSION_TICKET_HEADER].ToString();
            var playerId = await sessions.FindPlayerAsync(ticket, http.RequestAborted);
            if (playerId is null)
            {
                await ApiErrors.Unauthorized(string.IsNullOrEmpty(ticket)
                    ? "This call needs a session ticket in the " + BackendRoutes.SESSION_TICKET_HEADER + " header; log in first."
                    : "The session ticket is not valid or has expired; log in again.").ExecuteAsync(http);
                return;
            }
            http.Features.Set(new PlayerSession(playerId));
            await next(http);
        });

    private sealed class Required
    {
        public static readonly Required Instance = new();
    }
}
