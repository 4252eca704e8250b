using Microsoft.Extensions.Options;

namespace Contrail.Server;

/// <summary>Registers the room service with a host.</summary>
public static class RoomServiceExtensions
{
    /// <summary>Adds the room service and relay as a hosted service, configured from the "Rooms" section.</summary>
    public static IServiceCollection AddRoomService(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<RoomServerOptions>().Bind(configuration.GetSection("Rooms"));
        return services.AddRoomServiceCore();
    }

    /// <summary>Adds the room service and relay as a hosted service with settings made in code.</summary>
    public static IServiceCollection AddRoomService(this IServiceCollection services, RoomServerOptions options)
    {
        services.AddSingleton(Options.Create(options));
        return services.AddRoomServiceCore();
    }

    private static IServiceCollection AddRoomServiceCore(this IServiceCollection services)
    {
        services.AddSingleton<RoomHostedService>();
        services.AddHostedService(sp => sp.GetRequiredService<RoomHostedService>());
        services.AddHealthChecks().AddCheck<RoomServiceHealthCheck>(RoomServiceHealthCheck.NAME);
        return services;
    }
}
