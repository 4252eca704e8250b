using System.Net;
using Orleans.Configuration;

namespace Contrail.Server;

/// <summary>Makes a server a node of a fleet: an Orleans silo with its membership in Redis, and the lobby as the room directory.</summary>
public static class FleetExtensions
{
    /// <summary>
    /// Adds the silo and the node's directory; called before the room service is added, so the node is in the
    /// cluster before it takes clients, and leaves the lobby after it stops taking them.
    /// </summary>
    public static void AddFleet(this WebApplicationBuilder builder, FleetOptions options)
    {
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(cluster =>
            {
                cluster.ClusterId = options.ClusterId;
                cluster.ServiceId = FleetClient.SERVICE_ID;
            });
            silo.UseRedisClustering(redis => redis.ConfigurationOptions = StackExchange.Redis.ConfigurationOptions.Parse(options.Redis));
            silo.ConfigureEndpoints(IPAddress.Parse(options.AdvertisedAddress), options.SiloPort, options.GatewayPort, options.ListenOnAnyAddress);
            silo.Configure<ClusterMembershipOptions>(membership =>
            {
                // A killed node is voted out within seconds, so grains it hosted (the lobby) start again elsewhere.
                membership.ProbeTimeout = TimeSpan.FromSeconds(2);
                membership.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                membership.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(10);
                membership.DefunctSiloExpiration = TimeSpan.FromHours(1);
            });
            silo.Configure<SiloMessagingOptions>(messaging => messaging.ResponseTimeout = TimeSpan.FromMilliseconds(options.LobbyTimeoutMs * 2));
        });
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<FleetRoomDirectory>();
        builder.Services.AddSingleton<IRoomDirectory>(sp => sp.GetRequiredService<FleetRoomDirectory>());
        builder.Services.AddHostedService(sp => sp.GetRequiredService<FleetRoomDirectory>());
    }
}
