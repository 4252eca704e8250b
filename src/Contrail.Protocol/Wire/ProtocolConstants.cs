namespace Contrail.Protocol;

/// <summary>Version key and the bounds every decoder enforces.</summary>
public static class ProtocolConstants
{
    /// <summary>The game version; clients connect with it as the connection key.</summary>
    public const string GAME_VERSION = "v1.0";

    public const int MAX_ROOM_PLAYERS = 6;
    public const int MAX_STRING_BYTES = 128;
    public const int MAX_KEY_BYTES = 32;
    public const int MAX_INT_ARRAY_LENGTH = 32;
    public const int MAX_PROPERTIES = 32;
    public const int MAX_INPUT_BYTES = 16;
    public const int MAX_PLAYER_DATA_BYTES = 64;
    public const int MAX_RUNTIME_CONFIG_BYTES = 1024;
    public const int MAX_INPUTS_PER_MESSAGE = 16;
    public const int MAX_TICKS_PER_MESSAGE = 64;
    public const int TICKS_PER_SECOND = 60;

    /// <summary>Bytes of the content hash a client sends when it joins the lobby (SHA-256).</summary>
    public const int CONTENT_HASH_BYTES = 32;

    /// <summary>Longest session ticket the lobby join carries.</summary>
    public const int MAX_TICKET_BYTES = 64;

    /// <summary>Longest match length a server may set, in seconds.</summary>
    public const int MAX_MATCH_SECONDS = 3600;
}
