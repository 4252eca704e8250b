/*
 * Carries a room decision as immutable, serializable data in which Kind tells the reader which
 * optional fields to expect; the two answers without details are shared instances, the others are
 * built per call.
 */
using Orleans;

namespace Contrail.Server;

/// <summary>The directory's answer to a <see cref="RoomRequest"/>.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomPlacement(
    [property: Id(0)] RoomPlacementKind Kind,
    [property: Id(1)] string? RoomName = null,
    [property: Id(2)] string? Host = null,
    [property: Id(3)] int Port = 0,
    [property: Id(4)] string? SeatToken = null,
    [property: Id(5)] string? Refusal = null)
{
    public static readonly RoomPlacement NoRoom = new(RoomPlacementKind.NoRoom);

    public static readonly RoomPlacement CreateHere = new(RoomPlacementKind.CreateHere);

    public static RoomPlacement JoinHere(string roomName) => new(RoomPlacementKind.JoinHere, roomName);

    /// <summary>
    /// Sets only the kind and the reason; RoomName stays null.
    /// </summary>
    public static RoomPlacement Refuse(string reason) => new(RoomPlacementKind.Refused, Refusal: reason);
}
