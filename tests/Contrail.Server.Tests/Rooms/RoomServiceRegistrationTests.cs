using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Contrail.Server.Tests;

public sealed class RoomServiceRegistrationTests
{
    [Fact]
    public async Task TheHostedServiceTakesItsSettingsFromTheRoomsSection()
    {
        var builder = Host.CreateApplicationBuilder();
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Rooms:Port"] = "0",
            ["Rooms:MaxRooms"] = "3",
        });
        builder.Services.AddRoomService(builder.Configuration);
        using var host = builder.Build();
        await host.StartAsync();
        var service = host.Services.GetRequiredService<RoomHostedService>();
        Assert.NotNull(service.Server);
        Assert.NotEqual(0, service.Server!.Port);

        using var peer = new RawPeer(service.Server.Port);
        peer.WaitConnected();
        await host.StopAsync();
        RawPeer.PumpUntil(() => peer.Disconnect is not null, peer);
        Assert.Equal("server shutting down", peer.DisconnectText);
    }
}
