namespace Contrail.Game;

/// <summary>
/// Where the game's two services are: the back-end's base address and the room service's host and UDP port.
/// Set once at start-up (embedded servers or <c>--server</c>), read when the session objects are made.
/// </summary>
public sealed record ServerEndpoints(Uri BackendUrl, string RoomHost, int RoomPort)
{
    public const int DEFAULT_ROOM_PORT = 7770;
    public const int DEFAULT_BACKEND_PORT = 7780;

    private static ServerEndpoints? mCurrent;

    /// <summary>The endpoints in use; reading them before start-up has set them is a programming error.</summary>
    public static ServerEndpoints Current
    {
        get => mCurrent ?? throw new InvalidOperationException("The server endpoints have not been set.");
        set => mCurrent = value;
    }

    public static bool IsSet => mCurrent is not null;
}
