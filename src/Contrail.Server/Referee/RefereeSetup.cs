using Contrail.Framework;

namespace Contrail.Server;

/// <summary>
/// What a referee is started with: the match's id and room, the content and runtime configuration every client
/// got, the player count, the humans' seats by player index (null for a bot's), the trophies shown for bots by
/// player index, and the start time (Unix milliseconds).
/// </summary>
public sealed record RefereeSetup(string MatchId, string RoomName, AssetDatabase Content, int MatchSeconds, byte[] RuntimeConfig,
    int PlayerCount, IReadOnlyList<RefereeSeat?> Seats, IReadOnlyList<int> BotTrophies, long StartedAt)
{
    /// <summary>The bot name numbers the master client gave the room, by player index (−1 where none), for the recording.</summary>
    public IReadOnlyList<int> BotNames { get; init; } = [];
}
