namespace Contrail.Protocol;

/// <summary>
/// One recorded match: its id (for the recording), when it started and ended, its length in ticks (60 a second),
/// the winning team ("Blue", "Red" or "NotSet" for a draw) and its human players.
/// </summary>
public sealed record MatchSummary(string Id, DateTimeOffset StartedAt, DateTimeOffset EndedAt, int LengthTicks, string Winner,
    IReadOnlyList<MatchPlayerSummary> Players);
