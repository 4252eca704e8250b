using Orleans;
using Orleans.Configuration;

namespace Contrail.Server;

/// <summary>The operator's way into a running fleet (the admin commands): an Orleans client through the nodes' gateways.</summary>
public sealed class FleetClient : IAsyncDisposable
{
    /// <summary>The Orleans service id of every Contrail fleet; the cluster id tells fleets apart.</summary>
    public const string SERVICE_ID = "contrail";

    private readonly IHost mHost;

    private FleetClient(IHost host)
    {
        mHost = host;
    }

    /// <summary>The fleet's shared lobby.</summary>
    public ILobbyGrain Lobby => mHost.Services.GetRequiredService<IClusterClient>().GetGrain<ILobbyGrain>(0);

    /// <summary>The silo (address and port between nodes) the lobby runs on now; null while it runs nowhere.</summary>
    public async Task<System.Net.IPEndPoint?> LobbyHostAsync()
    {
        var cluster = mHost.Services.GetRequiredService<IClusterClient>();
        var silo = await cluster.GetGrain<Orleans.Runtime.IManagementGrain>(0).GetActivationAddress(Lobby);
        return silo?.Endpoint;
    }

    /// <summary>Connects to the fleet that <paramref name="options"/> names; fails when no node answers.</summary>
    public static async Task<FleetClient> ConnectAsync(FleetOptions options, CancellationToken cancellationToken)
    {
        var builder = Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        builder.UseOrleansClient(client =>
        {
            client.Configure<ClusterOptions>(cluster =>
            {
                cluster.ClusterId = options.ClusterId;
                cluster.ServiceId = SERVICE_ID;
            });
            client.UseRedisClustering(redis => redis.ConfigurationOptions = StackExchange.Redis.ConfigurationOptions.Parse(options.Redis));
        });
        var host = builder.Build();
        try
        {
            await host.StartAsync(cancellationToken);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return new FleetClient(host);
    }

    public async ValueTask DisposeAsync()
    {
        await mHost.StopAsync();
        mHost.Dispose();
    }
}
