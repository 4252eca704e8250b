using Orleans;

namespace Contrail.Server;

/// <summary>What the directory knows of a room: enough to tell whether a player may be sent there, and its match.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomListing(
    [property: Id(0)] string Name,
    [property: Id(1)] long CreatedOrder,
    [property: Id(2)] int Players,
    [property: Id(3)] int MaxPlayers,
    [property: Id(4)] bool IsOpen,
    [property: Id(5)] bool IsVisible,
    [property: Id(6)] string? MatchId)
{
    /// <summary>A random join may put a player here: open, visible, not playing, a seat free.</summary>
    public bool TakesPlayers => IsOpen && IsVisible && MatchId is null && Players < MaxPlayers;
}
