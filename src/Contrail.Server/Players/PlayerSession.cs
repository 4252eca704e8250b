namespace Contrail.Server;

/// <summary>The player a request's ticket belongs to; set by the ticket check before the handler runs.</summary>
public sealed record PlayerSession(string PlayerId)
{
    public static PlayerSession From(HttpContext context) =>
        context.Features.Get<PlayerSession>()
        ?? throw new InvalidOperationException("The endpoint was mapped without RequireSessionTicket.");
}
