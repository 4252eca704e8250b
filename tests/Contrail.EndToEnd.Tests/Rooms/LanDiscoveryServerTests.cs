using System.Diagnostics;
using System.Net;
using Contrail.Game;
using Contrail.Protocol;
using Contrail.Server;

namespace Contrail.EndToEnd.Tests;

public sealed class LanDiscoveryServerTests
{
    // The loopback interface carries no broadcast; a browser that also asks the server directly gets the same
    // answer, so what the room service says can be checked here (the broadcast itself is tested between
    // network namespaces).
    private static IReadOnlyList<LanServer> Browse(int port, TimeSpan wait, Func<IReadOnlyList<LanServer>, bool> enough)
    {
        using var browser = new LanBrowser(port, [new IPEndPoint(IPAddress.Loopback, port)]);
        browser.Start();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < wait)
        {
            browser.Service();
            if (enough(browser.Servers))
            {
                break;
            }
            Thread.Sleep(5);
        }
        return browser.Servers;
    }

    [Fact]
    public void AHostingServerAnswersWithItsNamePlayersBackEndPortAndThePing()
    {
        using var host = new TestServer(new RoomServerOptions { LanDiscovery = true, LanName = "Ace's game", LanBackendPort = 7781 });
        var server = host.Rooms;
        var found = Browse(server.Port, TimeSpan.FromSeconds(5), s => s.Count > 0);
        var lan = Assert.Single(found);
        Assert.Equal(("Ace's game", ProtocolConstants.GAME_VERSION, 0, 7781), (lan.Name, lan.Version, lan.Players, lan.BackendPort));
        Assert.Equal(new IPEndPoint(IPAddress.Loopback, server.Port), lan.RoomEndPoint);
        Assert.InRange(lan.PingMs, 0, 1000);
        Assert.Equal(new Uri($"http://127.0.0.1:7781/"), lan.Endpoints.BackendUrl);
    }

    [Fact]
    public void AServerThatDoesNotHostForTheNetworkStaysUnlisted()
    {
        using var dedicated = new TestServer();
        // A second, hosting server answering in the same time shows the wait was long enough for an answer.
        using var hosting = new TestServer(new RoomServerOptions { LanDiscovery = true });
        Assert.NotEmpty(Browse(hosting.Rooms.Port, TimeSpan.FromSeconds(5), s => s.Count > 0));
        Assert.Empty(Browse(dedicated.Rooms.Port, TimeSpan.FromSeconds(1.5), _ => false));
    }
}
