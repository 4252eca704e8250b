using Contrail.Protocol;

namespace Contrail.Game;

/// <summary>Options of a room to create.</summary>
public sealed class RoomOptions
{
    /// <summary>At most <see cref="ProtocolConstants.MAX_ROOM_PLAYERS"/>.</summary>
    public int MaxPlayers { get; init; } = ProtocolConstants.MAX_ROOM_PLAYERS;

    public bool IsVisible { get; init; } = true;

    public bool IsOpen { get; init; } = true;

    public IReadOnlyDictionary<string, PropertyValue> CustomProperties { get; init; } = new Dictionary<string, PropertyValue>();
}
