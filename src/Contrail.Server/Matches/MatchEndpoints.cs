using System.IO.Compression;
using Contrail.Protocol;
using Contrail.Simulation;

namespace Contrail.Server;

/// <summary>
/// The server's recent recorded matches, newest first, and their recordings (replay files), for any signed-in player:
/// they show only what every player of the match saw, the players' display names and their plays.
/// </summary>
public static class MatchEndpoints
{
    public const int DEFAULT_MATCHES_LISTED = 20;

    public static IServiceCollection AddMatches(this IServiceCollection services) =>
        services
            .AddSingleton<MatchRetentionService>()
            .AddHostedService(sp => sp.GetRequiredService<MatchRetentionService>());

    public static IEndpointRouteBuilder MapMatchEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapGet(BackendRoutes.MATCHES, ListAsync).RequireSessionTicket();
        app.MapGet(BackendRoutes.MATCH_RECORDING, RecordingAsync).RequireSessionTicket();
        return app;
    }

    // The match store is the player store (one database); it is asked for as that, so the container disposes it once.
    private static async Task<IResult> ListAsync(HttpContext http, IPlayerStore players)
    {
        var store = (IMatchStore)players;
        var values = http.Request.Query["max"];
        var max = DEFAULT_MATCHES_LISTED;
        if (values.Count > 0 && (values.Count > 1 || !int.TryParse(values[0], System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out max) || max is < 1 or > BackendNames.MAX_MATCHES_LISTED))
        {
            return ApiErrors.BadRequest("InvalidParameter", $"max must be a whole number from 1 to {BackendNames.MAX_MATCHES_LISTED}.");
        }
        var matches = await store.ListMatchesAsync(max, http.RequestAborted);
        var summaries = matches.Select(m => new MatchSummary(m.Id, DateTimeOffset.FromUnixTimeMilliseconds(m.StartedAt),
            DateTimeOffset.FromUnixTimeMilliseconds(m.EndedAt), m.LengthTicks, ((Team)m.Winner).ToString(),
            m.Players.Select(p => new MatchPlayerSummary(p.PlayerIndex, p.DisplayName, ((Team)p.Team).ToString(), p.Kills, p.Deaths,
                p.TrophyChange, p.LeftEarly)).ToArray())).ToArray();
        return Results.Json(new MatchListResult(summaries), BackendJsonContext.Default.MatchListResult);
    }

    private static async Task<IResult> RecordingAsync(HttpContext http, string id, IPlayerStore players)
    {
        var store = (IMatchStore)players;
        var compressed = MatchIds.HasIdForm(id) ? await store.ReadRecordingAsync(id, http.RequestAborted) : null;
        if (compressed is null)
        {
            return ApiErrors.NotFound("NoSuchMatch", "There is no recorded match of this id; matches are kept for a few days.");
        }
        using var input = new GZipStream(new MemoryStream(compressed), CompressionMode.Decompress);
        using var replay = new MemoryStream();
        await input.CopyToAsync(replay, http.RequestAborted);
        return Results.File(replay.ToArray(), "application/octet-stream", $"match-{id}.replay");
    }
}
