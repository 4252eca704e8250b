/*
 * Checks the ticket in an endpoint filter, right before the handler: SessionService resolves the
 * header to a player, and without one the handler never runs.
 */
using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>Lets a request through only with a live ticket in <see cref="BackendRoutes.SESSION_TICKET_HEADER"/>.</summary>
public static class SessionTicketFilter
{
    public static TBuilder RequireSessionTicket<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var sessions = http.RequestServices.GetRequiredService<SessionService>();
            var ticket = http.Request.Headers[BackendRoutes.SESSION_TICKET_HEADER].ToString();
            var playerId = await sessions.FindPlayerAsync(ticket, http.RequestAborted);
            // Missing, malformed and expired tickets all give null here; only the message tells an
            // absent header from the rest.
            if (playerId is null)
            {
                return ApiErrors.Unauthorized(string.IsNullOrEmpty(ticket)
                    ? "This call needs a session ticket in the " + BackendRoutes.SESSION_TICKET_HEADER + " header; log in first."
                    : "The session ticket is not valid or has expired; log in again.");
            }
            // Must come before next, because handlers read the player through PlayerSession.From,
            // which throws when none is set.
            http.Features.Set(new PlayerSession(playerId));
            return await next(context);
        });
}
