using System.Diagnostics.Metrics;
using Microsoft.Extensions.Options;

namespace Contrail.Server;

/// <summary>
/// Runs the room service for the lifetime of the host. With the back-end in the same host, tickets are checked by
/// its session service; without it (a room node), through the database the back-end elsewhere writes. In a fleet
/// the rooms are given through the fleet's lobby.
/// </summary>
public sealed class RoomHostedService : IHostedService
{
    private readonly RoomServerOptions mOptions;
    private readonly ILogger<RoomServer> mLog;
    private readonly IServiceProvider mServices;
    private readonly IMeterFactory mMeters;
    private RoomServer? mServer;

    public RoomHostedService(IOptions<RoomServerOptions> options, ILogger<RoomServer> log, IServiceProvider services, IMeterFactory meters)
    {
        mOptions = options.Value;
        mLog = log;
        mServices = services;
        mMeters = meters;
    }

    /// <summary>The running server, once started.</summary>
    public RoomServer? Server => mServer;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        var directory = mServices.GetService<IRoomDirectory>();
        var services = mServices.GetService<SessionService>() is not null
            ? RoomServices.FromBackend(mServices, directory)
            : RoomServices.FromDatabase(mServices.GetRequiredService<IPlayerStore>(), mServices.GetService<TimeProvider>(), directory);
        mServer = RoomServer.Start(mOptions, services, mLog, mMeters);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        mServer?.Stop();
        return Task.CompletedTask;
    }
}
