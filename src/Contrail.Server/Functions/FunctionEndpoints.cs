/*
 * Answers the POST route that runs a server-side function chosen by name, behind a session ticket.
 * CallAsync checks the name, reads the JSON body, then hands both request and call to the matching
 * function object, whose result becomes the answer.
 */
using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>Server-side functions called by name with an optional parameter object.</summary>
public static class FunctionEndpoints
{
    /// <summary>
    /// Singletons matter for ServerStatusProvider: its cached snapshot and refresh lock work only
    /// when all requests share one instance.
    /// </summary>
    public static IServiceCollection AddFunctions(this IServiceCollection services) =>
        services
            .AddSingleton<ServerStatusProvider>()
            .AddSingleton<GetInitialDataFunction>()
            .AddSingleton<SaveTrophiesFunction>();

    public static IEndpointRouteBuilder MapFunctionEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapPost(BackendRoutes.FUNCTIONS, CallAsync).RequireSessionTicket();
        return app;
    }

    private static async Task<IResult> CallAsync(HttpContext http, string name, IServiceProvider services)
    {
        // The name is checked before the body is read, so an unknown function costs no parsing.
        if (name is not (BackendNames.GET_INITIAL_DATA or BackendNames.SAVE_TROPHIES))
        {
            return ApiErrors.NotFound("UnknownFunction", "There is no server-side function of this name.");
        }
        var (call, error) = await JsonBody.ReadAsync(http, BackendJsonContext.Default.FunctionCallRequest, allowEmpty: true);
        if (error is not null)
        {
            return error;
        }
        // An empty body arrives here with neither value nor error, and counts as a call without
        // arguments.
        call ??= new FunctionCallRequest();
        // The second branch takes whatever name passed the check above, so a name added there
        // needs its own branch here.
        return name == BackendNames.GET_INITIAL_DATA
            ? await services.GetRequiredService<GetInitialDataFunction>().RunAsync(http, call)
            : await services.GetRequiredService<SaveTrophiesFunction>().RunAsync(http, call);
    }
}
