namespace Contrail.Protocol;

/// <summary>Answer of <c>GET /client/matches</c>: the caller's recorded matches, newest first.</summary>
public sealed record MatchListResult(IReadOnlyList<MatchSummary> Matches);
