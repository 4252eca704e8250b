namespace Contrail.Protocol;

/// <summary>
/// The words the room service ends or refuses a connection with, which a client recognises to tell its player what
/// to do. The server's own texts follow each of these beginnings.
/// </summary>
public static class RefusalReasons
{
    /// <summary>The connection key names another game version: "version mismatch: server S, game G".</summary>
    public const string VERSION_MISMATCH = "version mismatch";

    /// <summary>The game's content differs from the server's (another match length or tuning).</summary>
    public const string OTHER_CONTENT = "the game's content differs from the server's";

    public const string SERVER_FULL = "server full";

    public const string TOO_MANY_FROM_ADDRESS = "too many connections from this address";

    /// <summary>Every refusal of a session ticket begins with one of these.</summary>
    public const string NO_TICKET = "no session ticket";

    public const string BAD_TICKET = "the session ticket is not valid or has expired";

    /// <summary>The text of a refused connection key, with the game's version as it came (shortened to fit).</summary>
    public static string VersionMismatch(string serverVersion, string? gameVersion) =>
        $"{VERSION_MISMATCH}: server {serverVersion}, game {Shorten(gameVersion)}";

    /// <summary>The server and game versions of a <see cref="VersionMismatch"/> text, or false for any other text.</summary>
    public static bool TryReadVersions(string reason, out string serverVersion, out string gameVersion)
    {
        serverVersion = gameVersion = string.Empty;
        const string SERVER = VERSION_MISMATCH + ": server ";
        var comma = reason.IndexOf(", game ", StringComparison.Ordinal);
        if (!reason.StartsWith(SERVER, StringComparison.Ordinal) || comma < SERVER.Length)
        {
            return false;
        }
        serverVersion = reason[SERVER.Length..comma];
        gameVersion = reason[(comma + ", game ".Length)..];
        return true;
    }

    private static string Shorten(string? version)
    {
        var text = new string((version ?? "").Where(c => !char.IsControl(c)).Take(24).ToArray());
        return text.Length == 0 ? "unknown" : text;
    }
}
