namespace Contrail.Server.Tests;

/// <summary>A room server on a free loopback port for one test class; peers made here are disposed with it.</summary>
public sealed class RoomServerFixture : IDisposable
{
    private readonly List<IDisposable> mOwned = [];

    /// <param name="matchStartDelayMs">Time between the start message and the first confirmed tick.</param>
    public RoomServerFixture(int matchStartDelayMs = 50)
    {
        Server = RoomServer.Start(new RoomServerOptions { Port = 0, MatchStartDelayMs = matchStartDelayMs });
    }

    public RoomServer Server { get; }

    internal RawPeer Connect(string version = Contrail.Protocol.ProtocolConstants.GAME_VERSION)
    {
        var peer = new RawPeer(Server.Port, version);
        mOwned.Add(peer);
        return peer;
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
