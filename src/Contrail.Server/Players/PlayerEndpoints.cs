/*
 * Maps the login and display name calls and registers the session services behind them. Login
 * checks the custom id and has SessionService issue a ticket; the name change requires such a
 * ticket and takes the player from it, not from the body. Both handlers validate before they touch
 * the store and return the first error found.
 */
using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>Login and display name.</summary>
public static class PlayerEndpoints
{
    public static IServiceCollection AddPlayers(this IServiceCollection services) =>
        services.AddSingleton<SessionService>().AddHostedService<SessionPruner>();

    public static IEndpointRouteBuilder MapPlayerEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPost(BackendRoutes.LOGIN, LoginAsync).RequireRateLimiting(BackendRateLimits.PER_ADDRESS_LOGIN);
        app.MapPost(BackendRoutes.DISPLAY_NAME, SetDisplayNameAsync).RequireSessionTicket();
        return app;
    }

    private static async Task<IResult> LoginAsync(HttpContext http, SessionService sessions)
    {
        var (request, error) = await JsonBody.ReadAsync(http, BackendJsonContext.Default.LoginRequest);
        if (request is null)
        {
            return error!;
        }
        if (PlayerRules.CheckCustomId(request.CustomId) is { } problem)
        {
            return ApiErrors.BadRequest("InvalidCustomId", problem);
        }
        // The store receives only the ticket's hash, so this response is the one place the client
        // can get the ticket itself.
        var outcome = await sessions.LoginAsync(request.CustomId, request.CreateAccount, http.RequestAborted);
        if (outcome is null)
        {
            return ApiErrors.NotFound("AccountNotFound", "No account has this custom id and createAccount is false.");
        }
        var (login, ticket) = outcome.Value;
        return Results.Json(new LoginResult(ticket, login.PlayerId, login.NewlyCreated),
            BackendJsonContext.Default.LoginResult);
    }

    private static async Task<IResult> SetDisplayNameAsync(HttpContext http, IPlayerStore store, LeaderboardService leaderboards)
    {
        var (request, error) = await JsonBody.ReadAsync(http, BackendJsonContext.Default.DisplayNameRequest);
        if (request is null)
        {
            return error!;
        }
        // The name that comes out is trimmed: " Ann " is stored and answered as "Ann", so the
        // client should show the returned one.
        if (PlayerRules.CheckDisplayName(request.DisplayName, out var name) is { } problem)
        {
            return ApiErrors.BadRequest("InvalidDisplayName", problem);
        }
        // PlayerSession.From throws unless the ticket check has set the session, so the route must
        // keep RequireSessionTicket.
        await store.SetDisplayNameAsync(PlayerSession.From(http).PlayerId, name, http.RequestAborted);
        // Reached only once the store call has succeeded; a failed write leaves the leaderboards
        // as they were.
        leaderboards.Invalidate();
        return Results.Json(new DisplayNameResult(name), BackendJsonContext.Default.DisplayNameResult);
    }
}
