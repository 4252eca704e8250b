namespace Contrail.Server;

/// <summary>Registers the room service with a host.</summary>
public static class RoomServiceExtensions
{
    /// <summary>Adds the room service and relay as a hosted service, configured from the "Rooms" section.</summary>
    public static IServiceCollection AddRoomService(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<RoomServerOptions>().Bind(configuration.GetSection("Rooms"));
        services.AddSingleton<RoomHostedService>();
        services.AddHostedService(sp => sp.GetRequiredService<RoomHostedService>());
        return services;
    }
}
