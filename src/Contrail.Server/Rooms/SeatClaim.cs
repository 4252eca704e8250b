using Orleans;

namespace Contrail.Server;

/// <summary>
/// A claimed seat: the room of this node to join, or the room to make here under that name (the client's create
/// request, encoded); or, with neither, why the seat cannot be had.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record SeatClaim(
    [property: Id(0)] string? RoomName,
    [property: Id(1)] byte[]? CreateRoom,
    [property: Id(2)] string? Refusal)
{
    public static SeatClaim Refuse(string reason) => new(null, null, reason);
}
