using System.Net;

namespace Contrail.Game;

/// <summary>A server found on the local network: where it is, what it said and how long its answer took.</summary>
public sealed record LanServer(IPEndPoint RoomEndPoint, string Name, string Version, int Players, int BackendPort, int PingMs, double SeenAt)
{
    /// <summary>The endpoints to play on it.</summary>
    public ServerEndpoints Endpoints => new(new Uri($"http://{RoomEndPoint.Address}:{BackendPort}/"), RoomEndPoint.Address.ToString(), RoomEndPoint.Port);
}
