namespace Contrail.Framework;

/// <summary>The start message of a match as the transport delivers it.</summary>
public sealed class MatchStartInfo
{
    public MatchStartInfo(int playerCount, IReadOnlyList<int> localPlayers, byte[] runtimeConfig, byte[]? snapshot = null)
    {
        if (playerCount < 1 || playerCount > MAX_PLAYERS)
        {
            throw new ArgumentOutOfRangeException(nameof(playerCount), playerCount, $"A match has 1 to {MAX_PLAYERS} players.");
        }
        ArgumentNullException.ThrowIfNull(localPlayers);
        ArgumentNullException.ThrowIfNull(runtimeConfig);
        var seen = new bool[playerCount];
        foreach (var player in localPlayers)
        {
            if (player < 0 || player >= playerCount || seen[player])
            {
                throw new ArgumentOutOfRangeException(nameof(localPlayers), player, "A local player index is outside the match or repeated.");
            }
            seen[player] = true;
        }
        PlayerCount = playerCount;
        LocalPlayers = localPlayers;
        RuntimeConfig = runtimeConfig;
        Snapshot = snapshot;
    }

    /// <summary>Largest player count the runner accepts (the Frame's input slots).</summary>
    public const int MAX_PLAYERS = 20;

    public int PlayerCount { get; }

    /// <summary>Player indexes whose input this client produces.</summary>
    public IReadOnlyList<int> LocalPlayers { get; }

    /// <summary>The runtime configuration bytes every client starts from.</summary>
    public byte[] RuntimeConfig { get; }

    /// <summary>A Frame snapshot to start from instead of a fresh match (joining late), or null.</summary>
    public byte[]? Snapshot { get; }
}
