using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>
/// "GetInitialData": answers status, trophies, name, the top places and the room wait limits. A pending trophy
/// loss sent as "dT" is checked and ignored: the server's referees applied the loss of every match left early
/// when they saw the leave, so taking it again would count it twice.
/// </summary>
public sealed class GetInitialDataFunction(IPlayerStore store, ServerStatusProvider status,
    LeaderboardService leaderboards, ServerOptions options)
{
    /// <summary>Places of the leaderboard in the answer, as many as the game shows.</summary>
    public const int LEADERBOARD_PLACES = 20;

    public async Task<IResult> RunAsync(HttpContext http, FunctionCallRequest call)
    {
        var read = FunctionParameters.TryReadInteger(call.Parameter, BackendNames.DELTA_TROPHIES_PARAMETER,
            long.MinValue, long.MaxValue, out _);
        if (read == FunctionParameters.Read.Invalid)
        {
            return ApiErrors.BadRequest("InvalidParameter", "dT must be a whole number.");
        }
        var playerId = PlayerSession.From(http).PlayerId;
        var cancel = http.RequestAborted;
        var player = await store.ReadPlayerAsync(playerId, BackendNames.TROPHIES_STATISTIC, cancel);
        if (player is null)
        {
            return ApiErrors.Unauthorized("The account of this session no longer exists; log in again.");
        }
        var current = await status.GetAsync(cancel);
        var rows = await leaderboards.ReadAsync(BackendNames.TROPHIES_STATISTIC, 0, LEADERBOARD_PLACES, cancel);
        var entries = new InitialDataLeaderboardEntry[rows.Count];
        for (var i = 0; i < rows.Count; i++)
        {
            entries[i] = new InitialDataLeaderboardEntry(rows[i].DisplayName, StatisticValues.ToInt(rows[i].Value), i);
        }
        var result = new InitialDataResult(current.Version, current.Maintenance, current.UpdateUrl,
            StatisticValues.ToInt(player.StatisticValue), player.DisplayName,
            new InitialDataLeaderboard(entries), options.Backend.RoomWaitTimes);
        return Results.Json(new FunctionCallResult<InitialDataResult>(result),
            BackendJsonContext.Default.FunctionCallResultInitialDataResult);
    }
}
