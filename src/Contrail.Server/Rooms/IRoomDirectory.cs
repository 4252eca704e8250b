namespace Contrail.Server;

/// <summary>
/// Where a player is given a room: an open room to join, on this node or another, or the node that makes a new
/// one. A single server answers from its own rooms on its own thread (<see cref="LocalRoomDirectory"/>); a fleet
/// asks the lobby every node shares (<see cref="FleetRoomDirectory"/>). The room service tells it of every
/// change to a room that can matter to a player looking for one.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>What room names made here start with, so that names are unique over the service.</summary>
    string RoomNamePrefix { get; }

    /// <summary>Called once the room service listens, before any other call.</summary>
    void Open(RoomServer server);

    /// <summary>A room for the request; called on the room service's thread, which a synchronous answer does not leave.</summary>
    ValueTask<RoomPlacement> PlaceAsync(RoomRequest request, CancellationToken cancellationToken);

    /// <summary>Takes the seat another node's placement held for <paramref name="playerId"/> here.</summary>
    ValueTask<SeatClaim> ClaimAsync(string seatToken, string playerId, CancellationToken cancellationToken);

    /// <summary>A room of this node was made or changed (players, state, its match started).</summary>
    void Listed(RoomListing listing);

    /// <summary>A room of this node is gone.</summary>
    void Unlisted(string roomName);
}
