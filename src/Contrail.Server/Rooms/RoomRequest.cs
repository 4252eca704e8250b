using Orleans;

namespace Contrail.Server;

/// <summary>
/// A player looking for a room: an open one to join, a new one to make (<see cref="CreateRoom"/>: the client's
/// create request as it sent it, encoded), or the first and else the second.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record RoomRequest(
    [property: Id(0)] string PlayerId,
    [property: Id(1)] bool JoinOpenRoom,
    [property: Id(2)] byte[]? CreateRoom);
