namespace Contrail.Server;

/// <summary>
/// The directory of a single server: its own rooms, asked and told only on the room service's thread, so every
/// answer is immediate. The oldest open room is filled first, so that waiting players meet.
/// </summary>
public sealed class LocalRoomDirectory : IRoomDirectory
{
    private const string NO_SEAT_TOKENS = "this server gives no seat tokens";

    private readonly Dictionary<string, RoomListing> mRooms = new(StringComparer.Ordinal);

    public string RoomNamePrefix => "";

    public void Open(RoomServer server)
    {
    }

    public ValueTask<RoomPlacement> PlaceAsync(RoomRequest request, CancellationToken cancellationToken)
    {
        if (request.JoinOpenRoom)
        {
            RoomListing? oldest = null;
            foreach (var room in mRooms.Values)
            {
                if (room.TakesPlayers && (oldest is null || room.CreatedOrder < oldest.CreatedOrder))
                {
                    oldest = room;
                }
            }
            if (oldest is not null)
            {
                return ValueTask.FromResult(RoomPlacement.JoinHere(oldest.Name));
            }
        }
        return ValueTask.FromResult(request.CreateRoom is null ? RoomPlacement.NoRoom : RoomPlacement.CreateHere);
    }

    public ValueTask<SeatClaim> ClaimAsync(string seatToken, string playerId, CancellationToken cancellationToken) =>
        ValueTask.FromResult(SeatClaim.Refuse(NO_SEAT_TOKENS));

    public void Listed(RoomListing listing) => mRooms[listing.Name] = listing;

    public void Unlisted(string roomName) => mRooms.Remove(roomName);
}
