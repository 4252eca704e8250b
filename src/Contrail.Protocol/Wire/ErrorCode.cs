namespace Contrail.Protocol;

/// <summary>Why the server refused an operation.</summary>
public enum ErrorCode : byte
{
    NoRoomAvailable = 1,
    NotInLobby = 2,
    NotInRoom = 3,
    NotMasterClient = 4,
    TooManyRooms = 5,
    InvalidArgument = 6,
    MatchAlreadyStarted = 7,
    RoomClosed = 8,
    NotSignedIn = 9,
    NoSuchMatch = 10,
    SpectatorsFull = 11,

    /// <summary>
    /// The shared lobby of a fleet of nodes cannot give a room now (it did not answer in time, or no node takes new
    /// rooms); the request may be tried again later.
    /// </summary>
    LobbyUnavailable = 20,
}
