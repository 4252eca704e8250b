using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>
/// "SaveTrophies" {"trophies": n}: the server's referees decide trophies, so the call only confirms. A total equal
/// to the stored one answers it; any other is refused with 409 and the stored total, and changes nothing.
/// </summary>
public sealed class SaveTrophiesFunction(IPlayerStore store)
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
        var player = await store.ReadPlayerAsync(PlayerSession.From(http).PlayerId, BackendNames.TROPHIES_STATISTIC,
            http.RequestAborted);
        if (player is null)
        {
            return ApiErrors.Unauthorized("The account of this session no longer exists; log in again.");
        }
        var stored = StatisticValues.ToInt(player.StatisticValue);
        if (trophies != stored)
        {
            return ApiErrors.TrophiesConflict(stored);
        }
        return Results.Json(new FunctionCallResult<SaveTrophiesResult>(new SaveTrophiesResult(stored)),
            BackendJsonContext.Default.FunctionCallResultSaveTrophiesResult);
    }
}
