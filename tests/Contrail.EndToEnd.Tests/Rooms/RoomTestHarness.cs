using System.Diagnostics;
using Contrail.Game;
using Contrail.Server;

namespace Contrail.EndToEnd.Tests;

/// <summary>A room server (with its back-end) on free loopback ports and headless clients pumped on the test thread.</summary>
public sealed class RoomTestHarness : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    private readonly List<RoomClient> mClients = [];

    public RoomTestHarness(RoomServerOptions? options = null)
    {
        Servers = new TestServer(options);
    }

    public TestServer Servers { get; }

    public RoomServer Server => Servers.Rooms;

    public IReadOnlyList<RoomClient> Clients => mClients;

    /// <summary>A client of a new account connected (not yet in the lobby) to the given port, the server's by default.</summary>
    public RoomClient Connect(int? port = null, string version = Contrail.Protocol.ProtocolConstants.GAME_VERSION, string? ticket = null,
        Func<int, byte[]>? contentHash = null)
    {
        var client = new RoomClient(action => action());
        Assert.True(client.Connect("127.0.0.1", port ?? Server.Port, ticket ?? Servers.NewAccount().Ticket,
            contentHash ?? TestServer.ContentHashFor, version));
        mClients.Add(client);
        return client;
    }

    public RoomClient ConnectToLobby(int? port = null)
    {
        var client = Connect(port);
        PumpUntil(() => client.IsInLobby);
        return client;
    }

    /// <summary>Services every client until the condition holds; fails after <see cref="Wait"/>.</summary>
    public void PumpUntil(Func<bool> condition, TimeSpan? wait = null)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)((wait ?? Wait).TotalSeconds * Stopwatch.Frequency);
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > deadline)
            {
                throw new TimeoutException("condition not met in time");
            }
            Pump();
            Thread.Sleep(1);
        }
    }

    public void Pump()
    {
        foreach (var c in mClients)
        {
            c.Service();
        }
    }

    public void Dispose()
    {
        foreach (var c in mClients)
        {
            c.Dispose();
        }
        Servers.Dispose();
    }
}
