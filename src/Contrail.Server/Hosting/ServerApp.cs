using System.Net;
using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>
/// Builds the server: the one place where the services and endpoints of every feature are put together,
/// for the standalone program and the in-process host alike.
/// </summary>
public static class ServerApp
{
    /// <summary>Largest request body the back-end reads; its requests are a few hundred bytes.</summary>
    public const long MAX_REQUEST_BODY_BYTES = 64 * 1024;

    /// <summary>The standalone server, configured from appsettings.json, environment variables and the command line.</summary>
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // The standalone server also runs the room service (section "Rooms"); in-process hosts start their own.
        var rooms = new RoomServerOptions();
        try
        {
            builder.Configuration.GetSection("Rooms").Bind(rooms);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            throw new ServerConfigurationException("A configuration value of the section Rooms could not be read: " + e.Message, e);
        }
        rooms.Validate();
        return Build(builder, ServerOptions.FromConfiguration(builder.Configuration), services => services.AddRoomService(builder.Configuration));
    }

    /// <summary>A server configured in code, as the game and the tests start it.</summary>
    public static WebApplication Build(ServerOptions options)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // Configured in code only: files and environment variables meant for a standalone server must not
        // move an embedded one to another port or database.
        builder.Configuration.Sources.Clear();
        if (options.ConfigureLogging is { } configure)
        {
            builder.Logging.ClearProviders();
            configure(builder.Logging);
        }
        return Build(builder, options, null);
    }

    /// <summary>Brings the database up to date; run once before the server takes requests.</summary>
    public static Task PrepareAsync(WebApplication app, CancellationToken cancellationToken) =>
        app.Services.GetRequiredService<IPlayerStore>().MigrateAsync(cancellationToken);

    private static WebApplication Build(WebApplicationBuilder builder, ServerOptions options, Action<IServiceCollection>? addRooms)
    {
        options.Validate();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MAX_REQUEST_BODY_BYTES;
            kestrel.Listen(IPAddress.Parse(options.HttpAddress), options.HttpPort);
        });
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(options.Clock ?? TimeProvider.System);
        builder.Services.AddSingleton(_ => PlayerStoreFactory.Create(options.Database));
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, BackendJsonContext.Default));
        if (options.Fleet.IsEnabled)
        {
            // Before the room service: the node joins the cluster before it takes clients.
            builder.AddFleet(options.Fleet);
        }
        if (options.Rooms is { } rooms)
        {
            rooms.Validate();
            builder.Services.AddRoomService(rooms);
        }
        addRooms?.Invoke(builder.Services);
        builder.Services.AddServerMetrics(options.Metrics);
        builder.Services.AddBackendHealthChecks();
        if (!options.RunBackend)
        {
            // A room node: the room service of the standalone server, its health check and metrics, the data in the
            // shared database.
            var node = builder.Build();
            node.UseBackendErrors();
            node.MapHealthEndpoints();
            node.MapMetricsEndpoint(options.Metrics);
            return node;
        }
        builder.Services.AddBackendRateLimits(options.Backend);
        builder.Services.AddPlayers();
        builder.Services.AddFunctions();
        builder.Services.AddLeaderboards();
        builder.Services.AddMatches();

        var app = builder.Build();
        app.UseBackendErrors();
        app.UseRouting();
        // The ticket check names the player before the rate limiter counts the call against that player.
        app.UseSessionTickets();
        app.UseRateLimiter();
        app.MapHealthEndpoints();
        app.MapMetricsEndpoint(options.Metrics);
        app.MapPlayerEndpoints();
        app.MapFunctionEndpoints();
        app.MapLeaderboardEndpoints();
        app.MapAnalyticsEndpoints();
        app.MapMatchEndpoints();
        return app;
    }
}
