namespace Contrail.Server;

/// <summary>
/// The matchmaking of one server over its own rooms, on its service thread: the oldest open room with a free place
/// is filled first, so waiting players meet instead of spreading over many rooms; a room is made when none is open.
/// </summary>
internal sealed class LocalRoomMatchmaker(IReadOnlyList<Room> rooms, Func<RoomPeer, int, Room?> create) : IRoomMatchmaker
{
    public Room? FindOrCreate(RoomPeer player, int maxPlayers, out bool created)
    {
        if (FindOpenRoom() is { } open)
        {
            created = false;
            return open;
        }
        created = true;
        return create(player, maxPlayers);
    }

    public Room? FindOpenRoom()
    {
        foreach (var room in rooms)
        {
            if (room.IsVisible && room.CanBeJoined)
            {
                return room;
            }
        }
        return null;
    }
}
