using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>"SaveTrophies": stores {"trophies": n}, n a whole number from 0 up, as the player's trophy statistic.</summary>
public sealed class SaveTrophiesFunction(IPlayerStore store, LeaderboardService leaderboards, TimeProvider time)
{
    public async Task<IResult> RunAsync(HttpContext http, FunctionCallRequest call)
    {
        var read = FunctionParameters.TryReadInteger(call.Parameter, BackendNames.TROPHIES_PARAMETER, 0, int.MaxValue,
            out var trophies);
        if (read != FunctionParameters.Read.Found)
        {
            return ApiErrors.BadRequest("InvalidParameter",
                $"SaveTrophies needs the parameter {{\"trophies\": n}} with n a whole number from 0 to {int.MaxValue}.");
        }
        await store.SetStatisticAsync(PlayerSession.From(http).PlayerId, BackendNames.TROPHIES_STATISTIC, trophies,
            time.GetUtcNow().ToUnixTimeMilliseconds(), http.RequestAborted);
        leaderboards.Invalidate();
        return Results.Json(new FunctionCallResult<SaveTrophiesResult>(new SaveTrophiesResult((int)trophies)),
            BackendJsonContext.Default.FunctionCallResultSaveTrophiesResult);
    }
}
