namespace Contrail.Server;

/// <summary>
/// Where a player who presses Start is seated: an open, visible room with a free place, or a new room when there is
/// none. This one decision is what makes players who ask at the same moment meet; a single server answers it from its
/// own rooms (<see cref="LocalRoomMatchmaker"/>).
/// </summary>
internal interface IRoomMatchmaker
{
    /// <summary>
    /// The room <paramref name="player"/> is to join, <paramref name="created"/> when it was made for the player (who
    /// is then its master), or null once the player has been told why there is none.
    /// </summary>
    Room? FindOrCreate(RoomPeer player, int maxPlayers, out bool created);

    /// <summary>The open, visible room with a free place a player joining at random gets, or null.</summary>
    Room? FindOpenRoom();
}
