namespace Contrail.Server;

/// <summary>Where a referee hands what it decided; called on the referee's worker, so implementations only queue the work.</summary>
public interface IMatchVerdicts
{
    /// <summary>A seated human left the match before its end, seen at <paramref name="tick"/>.</summary>
    void PlayerLeft(RefereeSetup setup, RefereeSeat seat, int tick);

    /// <summary>The match ended.</summary>
    void MatchFinished(FinishedMatch match);
}
