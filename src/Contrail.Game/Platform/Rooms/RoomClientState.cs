namespace Contrail.Game;

/// <summary>Where a <see cref="RoomClient"/> stands with the room service.</summary>
public enum RoomClientState
{
    Disconnected,
    Connecting,

    /// <summary>Connected and in the default lobby.</summary>
    InLobby,

    /// <summary>A join or create request is on its way.</summary>
    Joining,
    InRoom,

    /// <summary>A leave request is on its way.</summary>
    Leaving,
}
