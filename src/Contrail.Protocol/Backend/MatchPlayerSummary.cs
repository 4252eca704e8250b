namespace Contrail.Protocol;

/// <summary>
/// A human of a recorded match: the plane (player index) and team, the name shown, kills and deaths at the end,
/// the trophy change the server applied and whether the player left before the end.
/// </summary>
public sealed record MatchPlayerSummary(int PlayerIndex, string DisplayName, string Team, int Kills, int Deaths, int TrophyChange,
    bool LeftEarly);
