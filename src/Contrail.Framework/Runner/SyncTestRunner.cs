namespace Contrail.Framework;

/// <summary>
/// Finds nondeterminism in a game's rules: after every tick it rolls back <see cref="RollbackTicks"/> ticks,
/// simulates them again with the same inputs and compares each tick's checksum with the first run's. A
/// mismatch names the tick and, when the Frame implements <see cref="IFrameDiff"/>, the first differing field.
/// Every player's input comes from one input source; no transport is involved.
/// </summary>
public sealed class SyncTestRunner<TFrame> where TFrame : class, ISimulationFrame
{
    private readonly ISimulation<TFrame> mSimulation;
    private readonly ILocalInputSource mInputs;
    private readonly bool mCrossPlatform;
    private readonly int mRing;
    private readonly TFrame[] mHistory;
    private readonly ulong[] mChecksums;
    private readonly TickInputs[] mTickInputs;
    private readonly TFrame mFrame;
    private readonly TFrame mScratch;
    private readonly byte[] mBytes = new byte[TickInputs.INPUT_SIZE];
    private readonly int mStartTick;

    /// <summary>Starts a fresh match (or one from <paramref name="snapshot"/>) for a sync test.</summary>
    public SyncTestRunner(ISimulation<TFrame> simulation, int playerCount, ILocalInputSource inputs, int rollbackTicks = 4,
        bool crossPlatformChecksums = false, byte[]? snapshot = null)
    {
        ArgumentNullException.ThrowIfNull(simulation);
        ArgumentNullException.ThrowIfNull(inputs);
        if (rollbackTicks < 1 || rollbackTicks > 120)
        {
            throw new ArgumentOutOfRangeException(nameof(rollbackTicks), rollbackTicks, "Roll back 1 to 120 ticks.");
        }
        if (playerCount < 1 || playerCount > MatchStartInfo.MAX_PLAYERS)
        {
            throw new ArgumentOutOfRangeException(nameof(playerCount), playerCount, "Unsupported player count.");
        }
        mSimulation = simulation;
        mInputs = inputs;
        mCrossPlatform = crossPlatformChecksums;
        RollbackTicks = rollbackTicks;
        PlayerCount = playerCount;
        mRing = rollbackTicks + 1;
        mFrame = simulation.CreateFrame();
        if (snapshot != null)
        {
            mFrame.Deserialize(snapshot);
        }
        else
        {
            mFrame.Number = 0;
            simulation.Initialize(mFrame);
        }
        mFrame.IsVerified = true;
        mScratch = simulation.CreateFrame();
        mHistory = new TFrame[mRing];
        mChecksums = new ulong[mRing];
        mTickInputs = new TickInputs[mRing];
        for (var i = 0; i < mRing; i++)
        {
            mHistory[i] = simulation.CreateFrame();
            mTickInputs[i] = new TickInputs(playerCount);
        }
        mStartTick = mFrame.Number;
        Keep(mFrame.Number);
    }

    public int RollbackTicks { get; }

    public int PlayerCount { get; }

    /// <summary>The Frame of the newest tick of the first run.</summary>
    public TFrame Frame => mFrame;

    /// <summary>The first mismatch found; the test stops there.</summary>
    public SyncTestMismatch? Mismatch { get; private set; }

    /// <summary>Simulates the next tick, then rolls back and checks the last ticks; false once a mismatch is found.</summary>
    public bool Step()
    {
        if (Mismatch != null)
        {
            return false;
        }
        var tick = mFrame.Number + 1;
        var inputs = mTickInputs[tick % mRing];
        inputs.Clear();
        inputs.Tick = tick;
        inputs.IsVerified = true;
        for (var p = 0; p < PlayerCount; p++)
        {
            Array.Clear(mBytes);
            var flags = mInputs.PollInput(p, tick, mBytes);
            inputs.SetInput(p, mBytes, flags);
        }
        mFrame.ReleaseEvents();
        mFrame.Number = tick;
        mSimulation.Simulate(mFrame, inputs);
        Keep(tick);

        var from = tick - RollbackTicks > mStartTick ? tick - RollbackTicks : mStartTick;
        mScratch.ReleaseEvents();
        mScratch.CopyFrom(mHistory[from % mRing]);
        mScratch.Number = from;
        for (var t = from + 1; t <= tick; t++)
        {
            mScratch.ReleaseEvents();
            mScratch.Number = t;
            mScratch.IsVerified = true;
            mSimulation.Simulate(mScratch, mTickInputs[t % mRing]);
            var checksum = mScratch.CalculateChecksum(mCrossPlatform);
            if (checksum != mChecksums[t % mRing])
            {
                var difference = (mScratch as IFrameDiff)?.FirstDifferingField(mHistory[t % mRing]);
                Mismatch = new SyncTestMismatch(t, mChecksums[t % mRing], checksum, difference);
                return false;
            }
        }
        mScratch.ReleaseEvents();
        return true;
    }

    /// <summary>Runs up to <paramref name="ticks"/> ticks; returns the first mismatch or null.</summary>
    public SyncTestMismatch? Run(int ticks)
    {
        for (var i = 0; i < ticks && Step(); i++)
        {
        }
        return Mismatch;
    }

    private void Keep(int tick)
    {
        var kept = mHistory[tick % mRing];
        kept.CopyFrom(mFrame);
        kept.Number = mFrame.Number;
        mChecksums[tick % mRing] = mFrame.CalculateChecksum(mCrossPlatform);
    }
}
