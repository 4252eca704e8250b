namespace Contrail.Protocol;

/// <summary>Names that the game and the back-end share: functions, statistics and result keys.</summary>
public static class BackendNames
{
    public const string GET_INITIAL_DATA = "GetInitialData";
    public const string SAVE_TROPHIES = "SaveTrophies";

    /// <summary>The statistic that holds each player's trophy count and ranks the leaderboard.</summary>
    public const string TROPHIES_STATISTIC = "Trophies";

    /// <summary>Parameter of "GetInitialData": the pending (negative) trophy change.</summary>
    public const string DELTA_TROPHIES_PARAMETER = "dT";

    /// <summary>Parameter of "SaveTrophies": the new trophy count.</summary>
    public const string TROPHIES_PARAMETER = "trophies";

    public const string VERSION_KEY = "version";
    public const string MAINTENANCE_KEY = "maintenance";
    public const string URL_KEY = "url";
    public const string TROPHIES_KEY = "trophies";
    public const string NAME_KEY = "name";
    public const string LEADERBOARD_KEY = "lb";
    public const string LEADERBOARD_LIST_KEY = "Leaderboard";
    public const string TIMES_KEY = "times";

    /// <summary>Longest display name the back-end accepts, in UTF-16 code units as the game counts them.</summary>
    public const int MAX_DISPLAY_NAME_LENGTH = 12;

    /// <summary>Error code of a "SaveTrophies" whose total differs from the one the server decided.</summary>
    public const string TROPHIES_MISMATCH_ERROR = "TrophiesMismatch";

    /// <summary>Most matches one <c>GET /client/matches</c> returns.</summary>
    public const int MAX_MATCHES_LISTED = 100;

    /// <summary>Most places one leaderboard read returns.</summary>
    public const int MAX_LEADERBOARD_PLACES = 100;
}
