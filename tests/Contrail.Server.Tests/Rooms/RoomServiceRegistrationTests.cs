/*
 * Starts the room service inside a generic host, as a process without the login back-end would run
 * it. A separate SessionService first writes a session to an SQLite file; the host is given just
 * the store on that file and the settings, so a peer can join only if its ticket is found through
 * the store. Stopping the host must then disconnect the peer with the shutdown text.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Contrail.Server.Tests;

public sealed class RoomServiceRegistrationTests
{
    [Fact]
    public async Task TheHostedServiceTakesItsSettingsFromTheRoomsSectionAndWithoutABackEndChecksTicketsInTheDatabase()
    {
        var folder = Directory.CreateTempSubdirectory("contrail-hosted-").FullName;
        await using var store = new SqlitePlayerStore(Path.Combine(folder, "contrail.db"));
        await store.MigrateAsync(CancellationToken.None);
        // A back-end elsewhere logged the player in; this host runs only the room service on the same database.
        var (_, ticket) = (await new SessionService(store, new ServerOptions(), TimeProvider.System)
            .LoginAsync("device-1", true, CancellationToken.None))!.Value;
        var builder = Host.CreateApplicationBuilder();
        // Port 0 asks the system for a free port, so the actual one is read from the running
        // server below.
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Rooms:Port"] = "0",
            ["Rooms:MaxRooms"] = "3",
        });
        builder.Services.AddSingleton<IPlayerStore>(store);
        builder.Services.AddRoomService(builder.Configuration);
        using var host = builder.Build();
        await host.StartAsync();
        var service = host.Services.GetRequiredService<RoomHostedService>();
        Assert.NotNull(service.Server);
        Assert.NotEqual(0, service.Server!.Port);

        using var peer = new RawPeer(service.Server.Port, ticket: ticket, contentHash: Contrail.Simulation.ContentHash.Of(service.Server.Content));
        peer.WaitConnected();
        await host.StopAsync();
        // The peer notices the disconnect only while it is pumped, so this has to come before its
        // text is read.
        RawPeer.PumpUntil(() => peer.Disconnect is not null, peer);
        Assert.Equal("server shutting down", peer.DisconnectText);
        Directory.Delete(folder, recursive: true);
    }
}
