namespace Contrail.Protocol;

/// <summary>Paths and header names of the player back-end's HTTP API.</summary>
public static class BackendRoutes
{
    /// <summary>Header that carries the session ticket on every call but login and health.</summary>
    public const string SESSION_TICKET_HEADER = "X-Session-Ticket";

    public const string LOGIN = "/client/login";
    public const string FUNCTIONS = "/client/functions/{name}";
    public const string DISPLAY_NAME = "/client/display-name";
    public const string LEADERBOARD = "/client/leaderboard/{statistic}";
    public const string ANALYTICS = "/client/analytics";
    public const string HEALTH = "/health";
    public const string MATCHES = "/client/matches";
    public const string MATCH_RECORDING = "/client/matches/{id}/recording";

    /// <summary>The path of the server-side function <paramref name="name"/>.</summary>
    public static string Function(string name) => "/client/functions/" + Uri.EscapeDataString(name);

    /// <summary>The path of the caller's newest recorded matches, at most <paramref name="max"/>.</summary>
    public static string Matches(int max) => MATCHES + "?max=" + max;

    /// <summary>The path of a recorded match's replay file.</summary>
    public static string MatchRecording(string id) => MATCHES + "/" + Uri.EscapeDataString(id) + "/recording";

    /// <summary>The path of a leaderboard read of <paramref name="statistic"/>, places start … start + max − 1.</summary>
    public static string Leaderboard(string statistic, int start, int max) =>
        "/client/leaderboard/" + Uri.EscapeDataString(statistic) + "?start=" + start + "&max=" + max;
}
