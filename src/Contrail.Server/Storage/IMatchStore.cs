namespace Contrail.Server;

/// <summary>
/// What the referees decide and keep: the trophy ledger (one change per match and player, never applied twice)
/// and the recorded matches with their humans. Times are Unix milliseconds. Safe for concurrent use.
/// </summary>
public interface IMatchStore
{
    /// <summary>
    /// Applies the trophy changes of <paramref name="matchId"/> to the listed players in one transaction. Players
    /// the ledger already holds for this match keep their entry; for the others <paramref name="decide"/> gets the
    /// stored totals of every listed player and answers each one's change, which is stored (a total never goes
    /// below 0) with its ledger row. Answers every listed player's entry, new or earlier.
    /// </summary>
    Task<IReadOnlyDictionary<string, TrophyEntry>> ApplyTrophiesAsync(string matchId, IReadOnlyList<string> playerIds,
        Func<IReadOnlyDictionary<string, int>, IReadOnlyDictionary<string, int>> decide, long now,
        CancellationToken cancellationToken);

    /// <summary>Stores a finished match with its humans and its compressed recording.</summary>
    Task SaveMatchAsync(RecordedMatch match, CancellationToken cancellationToken);

    /// <summary>The newest matches, whoever played them, at most <paramref name="max"/>, without recordings.</summary>
    Task<IReadOnlyList<RecordedMatch>> ListMatchesAsync(int max, CancellationToken cancellationToken);

    /// <summary>The compressed recording of a match; null when there is none of this id (any more).</summary>
    Task<byte[]?> ReadRecordingAsync(string matchId, CancellationToken cancellationToken);

    /// <summary>Removes the matches that ended before <paramref name="before"/>; answers how many.</summary>
    Task<int> DeleteMatchesEndedBeforeAsync(long before, CancellationToken cancellationToken);
}
