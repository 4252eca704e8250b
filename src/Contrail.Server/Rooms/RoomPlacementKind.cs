namespace Contrail.Server;

/// <summary>What the directory decided for a <see cref="RoomRequest"/>.</summary>
public enum RoomPlacementKind
{
    /// <summary>Join the named room of this node.</summary>
    JoinHere,

    /// <summary>Make the requested room on this node (under the name given, when there is one).</summary>
    CreateHere,

    /// <summary>The seat is held on another node: the client goes there with the token.</summary>
    Elsewhere,

    /// <summary>No open room and nothing to make.</summary>
    NoRoom,

    /// <summary>Nothing can be done now; the reason says why.</summary>
    Refused,
}
