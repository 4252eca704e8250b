using Contrail.Protocol;

namespace Contrail.Server;

/// <summary>
/// A room: its players in join order, master client and the time by which it must start the match, state, custom
/// properties, match relay, and the seats of players whose connection dropped during the match.
/// </summary>
internal sealed class Room
{
    public Room(string name, int maxPlayers, bool isOpen, bool isVisible, long createdOrder)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        CreatedOrder = createdOrder;
    }

    public string Name { get; }

    public long CreatedOrder { get; }

    public int MaxPlayers { get; set; }

    public bool IsOpen { get; set; }

    public bool IsVisible { get; set; }

    public int MasterActorNumber { get; set; }

    /// <summary>Stopwatch timestamp by which the master client should have started the match; past it another player gets the part.</summary>
    public long MasterDeadline { get; set; }

    public Dictionary<string, PropertyValue?> Properties { get; } = new(StringComparer.Ordinal);

    public List<RoomPeer> Players { get; } = [];

    /// <summary>Seats of the running match kept for players whose connection dropped.</summary>
    public List<AwaySeat> Away { get; } = [];

    /// <summary>Nobody is in the room and nobody may come back to it.</summary>
    public bool IsEmpty => Players.Count == 0 && Away.Count == 0;

    public MatchRelay? Relay { get; set; }

    /// <summary>
    /// Held by the room service's thread while it changes this room's running match (its players, spectators and seats)
    /// and by the match's tick thread while it ticks it; only these two ever take it, so a tick never waits for another match.
    /// </summary>
    public Lock Gate { get; } = new();

    public bool CanBeJoined => IsOpen && Relay is null && Players.Count < MaxPlayers;

    public RoomListing ToListing() => new(Name, CreatedOrder, Players.Count, MaxPlayers, IsOpen, IsVisible, Relay?.Referee?.Setup.MatchId);

    public JoinedRoomMessage ToJoinedMessage(bool created) => new()
    {
        RoomName = Name,
        Created = created,
        MaxPlayers = MaxPlayers,
        IsOpen = IsOpen,
        IsVisible = IsVisible,
        MasterActorNumber = MasterActorNumber,
        Properties = new Dictionary<string, PropertyValue?>(Properties, StringComparer.Ordinal),
        Players = Players.Select(p => p.ToInfo()).ToArray(),
    };
}
