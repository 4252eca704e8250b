namespace Contrail.Framework;

// Restoring the authority's snapshot in a running match: after a rejoin, or to repair a divergence.
public sealed partial class MatchRunner<TFrame>
{
    private TFrame? mChecked;
    private bool mCheckedValid;
    private bool mHoldChecked;
    private TFrame? mOwnAtSnapshot;
    private TFrame? mTheirs;
    private TickInputs? mReplayInputs;

    /// <summary>
    /// A snapshot from the transport was restored: the verified Frame now is the snapshot's, and the predicted Frame
    /// follows from it. Says, for a diverged client, which field its own Frame had wrong.
    /// </summary>
    public event Action<SnapshotRestore>? SnapshotRestored;

    /// <summary>Snapshots restored so far.</summary>
    public int SnapshotsRestored { get; private set; }

    void IMatchTransportListener.OnSnapshot(MatchSnapshot snapshot)
    {
        if (mStart == null || mShutDown || mVerified == null)
        {
            return;
        }
        var before = mVerified.Number;
        FieldDifference? difference = null;
        var compared = false;
        if (snapshot.Resync && OwnFrameAt(snapshot.Tick) is { } own)
        {
            var theirs = mTheirs ??= mSimulation!.CreateFrame();
            theirs.Deserialize(snapshot.Snapshot);
            compared = true;
            difference = (own as IFrameDiff)?.FirstDifferingField(theirs);
        }
        Restore(snapshot);
        SnapshotsRestored++;
        SnapshotRestored?.Invoke(new SnapshotRestore(snapshot.Tick, before, snapshot.Resync, compared, difference));
    }

    /// <summary>
    /// Makes the snapshot the verified Frame. The confirmed ticks after it that the runner holds are verified again on
    /// the next update, the predicted Frame is simulated again from it, and a clock behind it jumps to it.
    /// </summary>
    private void Restore(MatchSnapshot snapshot)
    {
        var verified = mVerified!;
        verified.ReleaseEvents();
        verified.Deserialize(snapshot.Snapshot);
        verified.Number = snapshot.Tick;
        verified.IsVerified = true;
        if (mHighestConfirmedTick < snapshot.Tick)
        {
            mHighestConfirmedTick = snapshot.Tick;
        }
        if (mClockTick < snapshot.Tick)
        {
            mClockTick = snapshot.Tick;
            mAccumulator = 0;
        }
        if (mLastInputTickSent < mClockTick + mSettings.InputDelay)
        {
            mLastInputTickSent = mClockTick + mSettings.InputDelay;
        }
        // Rolled back to the restored Frame whatever the prediction used.
        mVerifiedAdvanced = true;
        mMispredicted = true;
        mCheckedValid = false;
        mHoldChecked = false;
    }

    /// <summary>
    /// This client's own verified Frame of <paramref name="tick"/>, to compare with the authority's: the verified Frame
    /// itself once it has reached the tick through confirmed ticks, or, when it has passed it, the Frame kept at the
    /// last checksum simulated again up to it. Null when neither can be had.
    /// </summary>
    private TFrame? OwnFrameAt(int tick)
    {
        var verified = mVerified!;
        if (verified.Number < tick)
        {
            AdvanceVerified(true, tick);
        }
        if (verified.Number == tick)
        {
            return verified;
        }
        if (verified.Number < tick || !mCheckedValid || mChecked is not { } kept || kept.Number > tick)
        {
            return null;
        }
        for (var t = kept.Number + 1; t <= tick; t++)
        {
            if (!mBuffer!.IsConfirmed(t))
            {
                return null;
            }
        }
        var own = mOwnAtSnapshot ??= mSimulation!.CreateFrame();
        var inputs = mReplayInputs ??= new TickInputs(mStart!.PlayerCount);
        own.ReleaseEvents();
        own.CopyFrom(kept);
        own.Number = kept.Number;
        for (var t = kept.Number + 1; t <= tick; t++)
        {
            mBuffer!.FillConfirmed(t, inputs);
            own.ReleaseEvents();
            own.Number = t;
            own.IsVerified = true;
            mSimulation!.Simulate(own, inputs);
        }
        own.ReleaseEvents();
        return own;
    }

    /// <summary>
    /// The relay named this client's checksum of <paramref name="tick"/> as diverged: the Frame kept at or before it
    /// stays until the authority's snapshot comes, so the field can be named even when the snapshot arrives after the
    /// next checksum (a slow referee or a loaded machine).
    /// </summary>
    private void HoldChecked(int tick)
    {
        if (mCheckedValid && mChecked is { } kept && kept.Number <= tick)
        {
            mHoldChecked = true;
        }
    }

    /// <summary>Keeps a copy of the verified Frame of the tick just checksummed, so a divergence found later can be named.</summary>
    private void KeepChecked(TFrame verified)
    {
        if (mHoldChecked)
        {
            return;
        }
        var kept = mChecked ??= mSimulation!.CreateFrame();
        kept.CopyFrom(verified);
        kept.Number = verified.Number;
        mCheckedValid = true;
    }
}
