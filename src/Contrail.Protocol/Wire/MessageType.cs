namespace Contrail.Protocol;

/// <summary>First byte of every message.</summary>
public enum MessageType : byte
{
    // Client to server, room channel.
    JoinRandomRoom = 1,
    CreateRoom = 2,
    SetRoomProperties = 3,
    SetPlayerProperties = 4,
    SetRoomState = 5,
    LeaveRoom = 6,
    StartMatch = 7,
    JoinLobby = 8,
    ListMatches = 9,
    Spectate = 10,
    StopSpectating = 11,
    JoinOrCreateRoom = 12,
    ClaimSeat = 16,

    // Client to server, relay.
    Input = 20,
    PlayerData = 21,
    Checksum = 22,
    SpectatorAck = 23,

    // Server to client, room channel.
    Welcome = 40,
    JoinedRoom = 41,
    OperationFailed = 42,
    PlayerJoined = 43,
    PlayerLeft = 44,
    RoomPropertiesChanged = 45,
    PlayerPropertiesChanged = 46,
    RoomStateChanged = 47,
    LeftRoom = 48,
    ServerInfo = 49,
    RunningMatches = 50,
    MasterChanged = 51,
    RoomElsewhere = 56,

    // Server to client, relay.
    MatchStarted = 60,
    Ticks = 61,
    Desync = 62,
    MatchResult = 63,
    SpectateStarted = 64,
    SnapshotPart = 65,
    SpectateEnded = 66,
    Snapshot = 67,
}
