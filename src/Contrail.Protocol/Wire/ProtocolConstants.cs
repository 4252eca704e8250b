namespace Contrail.Protocol;

/// <summary>Version key and the bounds every decoder enforces.</summary>
public static class ProtocolConstants
{
    /// <summary>The game version; clients connect with it as the connection key.</summary>
    public const string GAME_VERSION = "v1.1";

    public const int MAX_ROOM_PLAYERS = 6;
    public const int MAX_STRING_BYTES = 128;
    public const int MAX_KEY_BYTES = 32;
    public const int MAX_INT_ARRAY_LENGTH = 32;
    public const int MAX_PROPERTIES = 32;
    public const int MAX_INPUT_BYTES = 16;
    public const int MAX_PLAYER_DATA_BYTES = 64;
    public const int MAX_RUNTIME_CONFIG_BYTES = 1024;
    public const int MAX_INPUTS_PER_MESSAGE = 64;
    public const int MAX_TICKS_PER_MESSAGE = 255;

    /// <summary>Longest seat grace a server may announce, in seconds.</summary>
    public const int MAX_REJOIN_GRACE_SECONDS = 3600;

    /// <summary>Bytes of the content hash a client sends when it joins the lobby (SHA-256).</summary>
    public const int CONTENT_HASH_BYTES = 32;

    /// <summary>Longest session ticket the lobby join carries.</summary>
    public const int MAX_TICKET_BYTES = 64;

    /// <summary>Most running matches one answer lists.</summary>
    public const int MAX_LISTED_MATCHES = 20;

    /// <summary>
    /// Bytes of one part of a snapshot (a spectator's, or a rejoining or diverged player's): a part takes no more of the network library's fragments than the
    /// largest client message may, the bound both ends set against floods of fragments.
    /// </summary>
    public const int MAX_SNAPSHOT_PART_BYTES = 4000;

    /// <summary>Most parts of a snapshot (about 2 MB compressed).</summary>
    public const int MAX_SNAPSHOT_PARTS = 512;

    /// <summary>Longest match length a server may set, in seconds.</summary>
    public const int MAX_MATCH_SECONDS = 3600;

    /// <summary>The most bytes one custom-property value takes: its kind, then the longest string or int array.</summary>
    public const int MAX_PROPERTY_VALUE_BYTES = 2 + (MAX_STRING_BYTES > 4 * MAX_INT_ARRAY_LENGTH ? MAX_STRING_BYTES : 4 * MAX_INT_ARRAY_LENGTH);

    /// <summary>The most bytes a property table takes: its count, then the most entries of the longest keys and values.</summary>
    public const int MAX_PROPERTY_TABLE_BYTES = 1 + MAX_PROPERTIES * (1 + MAX_KEY_BYTES + MAX_PROPERTY_VALUE_BYTES);

    /// <summary>
    /// The largest message a client can send: its player properties with the longest nickname and the largest
    /// table. Anything longer is not a message of this protocol.
    /// </summary>
    public const int MAX_CLIENT_MESSAGE_BYTES = 1 + 1 + (1 + MAX_STRING_BYTES) + 1 + MAX_PROPERTY_TABLE_BYTES;

    /// <summary>The largest record of one confirmed tick: the tick, the count, then every player's flags, input and data.</summary>
    public const int MAX_TICK_RECORD_BYTES = 4 + 1 + MAX_ROOM_PLAYERS * (1 + (1 + MAX_INPUT_BYTES) + (1 + MAX_PLAYER_DATA_BYTES));
}
