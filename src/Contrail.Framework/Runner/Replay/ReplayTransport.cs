namespace Contrail.Framework;

/// <summary>
/// Watches a recorded match through a <see cref="MatchRunner{TFrame}"/>: starts it as the recording did and
/// confirms the recorded ticks as the caller's time passes (times <see cref="Speed"/>), so the presentation
/// shows it like a live match. Nothing is sent anywhere; the recorded checksums are not checked here
/// (<see cref="ReplayPlayer{TFrame}"/> does that).
/// </summary>
public sealed class ReplayTransport : MatchTransportBase
{
    private readonly Replay mReplay;
    private readonly TickInputs mInputs;
    private bool mStarted;
    private double mStartTime;
    private int mNext;

    public ReplayTransport(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        mReplay = replay;
        mInputs = new TickInputs(replay.PlayerCount);
    }

    /// <summary>Playback speed; 1 is real time.</summary>
    public double Speed { get; set; } = 1;

    /// <summary>True once every recorded tick has been confirmed.</summary>
    public bool Finished => mNext >= mReplay.TickCount;

    public override void Poll(double nowSeconds)
    {
        if (Listener == null)
        {
            return;
        }
        if (!mStarted)
        {
            mStarted = true;
            mStartTime = nowSeconds;
            Listener.OnMatchStart(new MatchStartInfo(mReplay.PlayerCount, Array.Empty<int>(), mReplay.RuntimeConfig, mReplay.Snapshot));
            return;
        }
        var due = (int)((nowSeconds - mStartTime) * Speed * RunnerSettings.TICK_RATE);
        while (mNext < mReplay.TickCount && mNext < due)
        {
            mReplay.GetTick(mNext++, mInputs);
            Listener.OnConfirmedTick(mInputs);
        }
    }

    public override void SendChecksum(int tick, ulong checksum)
    {
    }

    protected override void OnSendInput(int player, int tick, ReadOnlySpan<byte> input, InputFlags flags) =>
        throw new InvalidOperationException("A replay has no local players.");

    protected override void OnSendPlayerData(int player, ReadOnlySpan<byte> data) =>
        throw new InvalidOperationException("A replay has no local players.");
}
