using Orleans;

namespace Contrail.Server;

/// <summary>One node as the lobby sees it, for the operator's <c>admin nodes</c>.</summary>
[GenerateSerializer, Immutable]
public sealed record NodeStatus(
    [property: Id(0)] string Name,
    [property: Id(1)] string Host,
    [property: Id(2)] int Port,
    [property: Id(3)] bool Draining,
    [property: Id(4)] int Peers,
    [property: Id(5)] int Rooms,
    [property: Id(6)] int Matches,
    [property: Id(7)] int OpenSeats,
    [property: Id(8)] long SilentMs);
