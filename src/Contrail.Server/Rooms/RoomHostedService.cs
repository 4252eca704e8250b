using System.Diagnostics.Metrics;
using Microsoft.Extensions.Options;

namespace Contrail.Server;

/// <summary>Runs the room service for the lifetime of the host.</summary>
public sealed class RoomHostedService : IHostedService
{
    private readonly RoomServerOptions mOptions;
    private readonly ILogger<RoomServer> mLog;
    private readonly IMeterFactory mMeters;
    private RoomServer? mServer;

    public RoomHostedService(IOptions<RoomServerOptions> options, ILogger<RoomServer> log, IMeterFactory meters)
    {
        mOptions = options.Value;
        mLog = log;
        mMeters = meters;
    }

    /// <summary>The running server, once started.</summary>
    public RoomServer? Server => mServer;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        mServer = RoomServer.Start(mOptions, mLog, mMeters);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        mServer?.Stop();
        return Task.CompletedTask;
    }
}
