namespace Contrail.Server;

/// <summary>What one checksum report led to.</summary>
internal enum ChecksumOutcome
{
    /// <summary>The tick is not confirmed yet or long gone, or the sender flies no plane of the match.</summary>
    Refused,

    /// <summary>The sender already reported this tick; only its first report counts.</summary>
    Repeated,

    /// <summary>Counted; nothing is known to differ.</summary>
    Counted,

    /// <summary>A majority agrees and the actors in the list differ from it: the tick's desync, announced once.</summary>
    Desync,

    /// <summary>One more actor differs from the agreed checksum of a tick whose desync was announced already.</summary>
    MoreDivergence,

    /// <summary>Every player reported, no majority agrees: a desync that names nobody.</summary>
    UnresolvedDesync,
}

// Reported checksums. A tick's checksum is decided only by agreement, never by whoever reports first: the value that
// a majority of the present players report is the tick's, and those who report another have diverged. When the
// reports disagree and no majority can be had (every present player reported, or they had two seconds), the
// desync is announced without naming anyone.
internal sealed partial class MatchRelay
{
    /// <summary>Confirmed ticks a tick's reports may wait for a majority before a disagreement is announced as it is (2 s).</summary>
    public const int CHECKSUM_DECISION_TICKS = 120;

    private const int CHECKSUM_WINDOW = 600;

    private readonly Dictionary<int, ChecksumVote> mChecksums = [];

    /// <summary>
    /// Records <paramref name="actorNumber"/>'s checksum of <paramref name="tick"/>; <paramref name="diverged"/> is
    /// filled with the actors named by a <see cref="ChecksumOutcome.Desync"/> or <see cref="ChecksumOutcome.MoreDivergence"/>.
    /// </summary>
    public ChecksumOutcome ReportChecksum(int actorNumber, int tick, ulong checksum, List<int> diverged)
    {
        diverged.Clear();
        if (tick > LastConfirmedTick || tick <= LastConfirmedTick - CHECKSUM_WINDOW || !IsPresentOwner(actorNumber))
        {
            return ChecksumOutcome.Refused;
        }
        if (!mChecksums.TryGetValue(tick, out var vote))
        {
            mChecksums[tick] = vote = new ChecksumVote(LastConfirmedTick + CHECKSUM_DECISION_TICKS);
        }
        if (!vote.Reports.TryAdd(actorNumber, checksum))
        {
            return ChecksumOutcome.Repeated;
        }
        if (vote.Agreed is not { } agreed)
        {
            var present = PresentOwnerCount();
            if (vote.Reports.Values.Count(c => c == checksum) < present / 2 + 1)
            {
                var unresolved = vote.Reports.Count >= present && vote.Disagrees && !vote.Announced;
                vote.Announced |= unresolved;
                return unresolved ? ChecksumOutcome.UnresolvedDesync : ChecksumOutcome.Counted;
            }
            vote.Agreed = agreed = checksum;
            foreach (var (actor, reported) in vote.Reports)
            {
                if (reported != agreed)
                {
                    diverged.Add(actor);
                }
            }
        }
        else if (checksum != agreed)
        {
            diverged.Add(actorNumber);
        }
        if (diverged.Count == 0)
        {
            return ChecksumOutcome.Counted;
        }
        var first = !vote.Announced;
        vote.Announced = true;
        return first ? ChecksumOutcome.Desync : ChecksumOutcome.MoreDivergence;
    }

    /// <summary>
    /// Adds to <paramref name="ticks"/> every tick whose reports disagree and found no majority within
    /// <see cref="CHECKSUM_DECISION_TICKS"/>; each is given once.
    /// </summary>
    public void TakeUnresolvedDesyncs(List<int> ticks)
    {
        foreach (var (tick, vote) in mChecksums)
        {
            if (!vote.Announced && vote.Agreed is null && vote.Disagrees && LastConfirmedTick >= vote.Deadline)
            {
                vote.Announced = true;
                ticks.Add(tick);
            }
        }
    }

    private void ForgetOldChecksums(int tick)
    {
        foreach (var t in mChecksums.Keys)
        {
            if (t < tick - CHECKSUM_WINDOW)
            {
                mChecksums.Remove(t);
            }
        }
    }

    private bool IsPresentOwner(int actorNumber)
    {
        for (var i = 0; i < mOwners.Length; i++)
        {
            if (mOwners[i] == actorNumber && mPresent[i])
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Players who may report: distinct actors that still fly a plane of the match.</summary>
    private int PresentOwnerCount()
    {
        var count = 0;
        for (var i = 0; i < mOwners.Length; i++)
        {
            if (mPresent[i] && Array.IndexOf(mOwners, mOwners[i]) == i)
            {
                count++;
            }
        }
        return count;
    }

    private sealed class ChecksumVote(int deadline)
    {
        public Dictionary<int, ulong> Reports { get; } = [];

        /// <summary>The confirmed tick from which a disagreement without a majority is announced as it is.</summary>
        public int Deadline { get; } = deadline;

        public ulong? Agreed { get; set; }

        public bool Announced { get; set; }

        public bool Disagrees
        {
            get
            {
                ulong? seen = null;
                foreach (var checksum in Reports.Values)
                {
                    if (seen is { } s && s != checksum)
                    {
                        return true;
                    }
                    seen = checksum;
                }
                return false;
            }
        }
    }
}
