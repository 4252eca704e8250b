/*
 * Serves one page of a statistic's ranking as JSON to callers with a session ticket. A request's
 * name and range are checked first, so bad input gets a 400 answer without reaching
 * LeaderboardService, which answers from its kept copy or the player store. AddLeaderboards must
 * run before the app is built, as the handler takes the service from the container.
 */
using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>The ranking of a statistic from the top.</summary>
public static class LeaderboardEndpoints
{
    public const int MAX_STATISTIC_NAME_LENGTH = 64;

    /// <summary>
    /// A singleton, because the kept rankings and the generation that Invalidate advances live in
    /// the instance.
    /// </summary>
    public static IServiceCollection AddLeaderboards(this IServiceCollection services) =>
        services.AddSingleton<LeaderboardService>();

    public static IEndpointRouteBuilder MapLeaderboardEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapGet(BackendRoutes.LEADERBOARD, ReadAsync).RequireSessionTicket();
        return app;
    }

    private static async Task<IResult> ReadAsync(HttpContext http, string statistic, LeaderboardService leaderboards)
    {
        // The length test must also catch the empty name, since All is true for an empty string.
        if (statistic.Length is 0 or > MAX_STATISTIC_NAME_LENGTH || !statistic.All(char.IsAsciiLetterOrDigit))
        {
            return ApiErrors.BadRequest("InvalidStatistic",
                $"A statistic name is 1 to {MAX_STATISTIC_NAME_LENGTH} ASCII letters or digits.");
        }
        if (!TryReadQuery(http, "start", 0, out var start) || start < 0)
        {
            return ApiErrors.BadRequest("InvalidParameter", "start must be a whole number of 0 or more.");
        }
        if (!TryReadQuery(http, "max", 20, out var max) || max is < 1 or > BackendNames.MAX_LEADERBOARD_PLACES)
        {
            return ApiErrors.BadRequest("InvalidParameter",
                $"max must be a whole number from 1 to {BackendNames.MAX_LEADERBOARD_PLACES}.");
        }
        var rows = await leaderboards.ReadAsync(statistic, start, max, http.RequestAborted);
        var entries = new LeaderboardEntry[rows.Count];
        for (var i = 0; i < rows.Count; i++)
        {
            // Positions count from 0: with start=20 the third row gets 22. A stored 3000000000 is
            // answered as 2147483647.
            entries[i] = new LeaderboardEntry(start + i, rows[i].DisplayName, StatisticValues.ToInt(rows[i].Value));
        }
        return Results.Json(new LeaderboardResult(entries), BackendJsonContext.Default.LeaderboardResult);
    }

    /// <summary>
    /// An absent key gives the fallback; an empty value, a sign, spaces, overflow or a repeated key
    /// gives false.
    /// </summary>
    private static bool TryReadQuery(HttpContext http, string key, int fallback, out int value)
    {
        var values = http.Request.Query[key];
        if (values.Count == 0)
        {
            value = fallback;
            return true;
        }
        return int.TryParse(values[0], System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out value) && values.Count == 1;
    }
}
