using System.IO.Compression;
using Contrail.Protocol;
using Contrail.Simulation;

namespace Contrail.Server;

/// <summary>The caller's recorded matches and their recordings (replay files), newest first.</summary>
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
        var matches = await store.ListMatchesAsync(PlayerSession.From(http).PlayerId, max, http.RequestAborted);
        var summaries = matches.Select(m => new MatchSummary(m.Id, DateTimeOffset.FromUnixTimeMilliseconds(m.StartedAt),
            DateTimeOffset.FromUnixTimeMilliseconds(m.EndedAt), m.LengthTicks, ((Team)m.Winner).ToString(),
            m.Players.Select(p => new MatchPlayerSummary(p.PlayerIndex, p.DisplayName, ((Team)p.Team).ToString(), p.Kills, p.Deaths,
                p.TrophyChange, p.LeftEarly)).ToArray())).ToArray();
        return Results.Json(new MatchListResult(summaries), BackendJsonContext.Default.MatchListResult);
    }

    private static async Task<IResult> RecordingAsync(HttpContext http, string id, IPlayerStore players)
    {
        var store = (IMatchStore)players;
        if (!MatchIds.HasIdForm(id))
        {
            return ApiErrors.NotFound("NoSuchMatch", "There is no recorded match of this id that you played in.");
        }
        var compressed = await store.ReadRecordingAsync(id, PlayerSession.From(http).PlayerId, http.RequestAborted);
        if (compressed is null)
        {
            return ApiErrors.NotFound("NoSuchMatch", "There is no recorded match of this id that you played in.");
        }
        using var input = new GZipStream(new MemoryStream(compressed), CompressionMode.Decompress);
        using var replay = new MemoryStream();
        await input.CopyToAsync(replay, http.RequestAborted);
        return Results.File(replay.ToArray(), "application/octet-stream", $"match-{id}.replay");
    }
}
