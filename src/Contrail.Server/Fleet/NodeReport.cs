using Orleans;

namespace Contrail.Server;

/// <summary>
/// What a node tells the lobby every <see cref="FleetOptions.ReportMs"/>: where clients reach it, its load, whether
/// it drains, and all its rooms, so that a lobby started anew knows the fleet again within one report.
/// <see cref="Sequence"/> is the number of the node's newest room change the rooms already show: a change sent
/// separately with a higher number is newer than the report, whichever arrives first.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record NodeReport(
    [property: Id(0)] string Name,
    [property: Id(1)] long Generation,
    [property: Id(2)] string Host,
    [property: Id(3)] int Port,
    [property: Id(4)] bool Draining,
    [property: Id(5)] int Peers,
    [property: Id(6)] RoomListing[] Rooms,
    [property: Id(7)] long Sequence);
