using Contrail.Protocol;
using Microsoft.Extensions.Logging;

namespace Contrail.Server.Tests;

/// <summary>A room server on a free loopback port for one test class; peers made here are disposed with it.</summary>
public sealed class RoomServerFixture : IDisposable
{
    private readonly List<IDisposable> mOwned = [];

    /// <param name="matchStartDelayMs">Time between the start message and the first confirmed tick.</param>
    public RoomServerFixture(int matchStartDelayMs = 50)
        : this(new RoomServerOptions { Port = 0, MatchStartDelayMs = matchStartDelayMs })
    {
    }

    /// <summary>A server with these settings (its port is made 0), logging to <paramref name="logger"/> when given.</summary>
    public RoomServerFixture(RoomServerOptions options, ILogger? logger = null)
    {
        options.Port = 0;
        Server = RoomServer.Start(options, logger);
    }

    public RoomServer Server { get; }

    internal RawPeer Connect(string version = ProtocolConstants.GAME_VERSION, int mtu = 0)
    {
        var peer = new RawPeer(Server.Port, version, mtu);
        mOwned.Add(peer);
        return peer;
    }

    /// <summary>Puts new peers in one room in this order, the first as master, and starts the relay.</summary>
    internal RawPeer[] StartMatch(int players, int playerCount = 0)
    {
        var peers = Enumerable.Range(0, players).Select(_ => Connect()).ToArray();
        RawPeer.IntoOneRoom(peers);
        peers[0].Send(new StartMatchMessage { PlayerCount = playerCount, RuntimeConfig = [1, 2, 3] });
        foreach (var p in peers)
        {
            p.WaitFor<MatchStartedMessage>();
        }
        return peers;
    }

    public void Dispose()
    {
        foreach (var d in mOwned)
        {
            d.Dispose();
        }
        Server.Stop();
    }
}
