namespace Contrail.Framework;

/// <summary>
/// A recorded match that can be watched and moved about in: <see cref="Step"/> plays the next recorded tick,
/// <see cref="Seek"/> goes to any tick of the recording. While ticks are played it keeps a snapshot of the Frame
/// every <see cref="KeyframeInterval"/> ticks, so a seek restores the nearest kept snapshot at or before its
/// target and plays at most one interval of ticks from there. Every recorded checksum of a tick it plays is
/// compared; <see cref="FirstMismatchTick"/> names the first that differs.
/// </summary>
/// <remarks>
/// One thread at a time. Events of the ticks a seek plays through are released undelivered; after
/// <see cref="Step"/> the new tick's events are on <see cref="Frame"/> until the next step or seek.
/// </remarks>
public sealed class ReplayTimeline<TFrame> : IDisposable where TFrame : class, ISimulationFrame
{
    /// <summary>Three seconds at 60 ticks per second.</summary>
    public const int DEFAULT_KEYFRAME_INTERVAL = 3 * RunnerSettings.TICK_RATE;

    private readonly ISimulation<TFrame> mSimulation;
    private readonly TickInputs mInputs;
    private readonly List<byte[]?> mKeyframes;
    private readonly Dictionary<int, ulong> mChecksums = new();
    private readonly TFrame? mPrevious;

    /// <summary>
    /// Starts the recording as it started (a fresh match or its snapshot). <paramref name="keepPrevious"/> keeps
    /// a copy of the Frame before each step (for interpolating views). A start the rules cannot make gives a
    /// <see cref="ReplayFormatException"/>.
    /// </summary>
    public ReplayTimeline(Replay replay, Func<MatchStartInfo, ISimulation<TFrame>> simulationFactory,
        int keyframeInterval = DEFAULT_KEYFRAME_INTERVAL, bool keepPrevious = false)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(simulationFactory);
        ArgumentOutOfRangeException.ThrowIfLessThan(keyframeInterval, 1);
        Replay = replay;
        KeyframeInterval = keyframeInterval;
        mInputs = new TickInputs(replay.PlayerCount);
        mKeyframes = new List<byte[]?>(new byte[]?[replay.TickCount / keyframeInterval + 1]);
        foreach (var (tick, checksum) in replay.Checksums)
        {
            mChecksums[tick] = checksum;
        }
        try
        {
            mSimulation = simulationFactory(new MatchStartInfo(replay.PlayerCount, Array.Empty<int>(), replay.RuntimeConfig, replay.Snapshot));
            Frame = mSimulation.CreateFrame();
            if (replay.Snapshot != null)
            {
                Frame.Deserialize(replay.Snapshot);
            }
            else
            {
                Frame.Number = 0;
                mSimulation.Initialize(Frame);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException and not ReplayFormatException)
        {
            throw new ReplayFormatException($"The recording's start cannot be played ({e.GetType().Name}): {e.Message}", e);
        }
        if (Frame.Number != replay.StartTick)
        {
            throw new ReplayFormatException($"The snapshot is of tick {Frame.Number}, the recording starts at {replay.StartTick}.");
        }
        Frame.IsVerified = true;
        mKeyframes[0] = Frame.Serialize();
        if (keepPrevious)
        {
            mPrevious = mSimulation.CreateFrame();
            KeepPrevious();
        }
    }

    public Replay Replay { get; }

    /// <summary>The Frame of <see cref="Tick"/>: what the recording shows now.</summary>
    public TFrame Frame { get; }

    /// <summary>The Frame of the tick before the last step (the same tick after a seek), when kept; else null.</summary>
    public TFrame? PreviousFrame => mPrevious;

    public int Tick => Frame.Number;

    /// <summary>The tick the recording starts from (0 for a fresh match).</summary>
    public int FirstTick => Replay.StartTick;

    /// <summary>The last recorded tick (so far, for a live recording).</summary>
    public int LastTick => Replay.StartTick + Replay.TickCount;

    public bool AtEnd => Tick >= LastTick;

    /// <summary>Ticks between two kept snapshots.</summary>
    public int KeyframeInterval { get; }

    /// <summary>The kept snapshots by slot (slot k holds tick <see cref="FirstTick"/> + k × interval), null where none is kept yet.</summary>
    public IReadOnlyList<byte[]?> Keyframes => mKeyframes;

    /// <summary>Snapshots kept so far.</summary>
    public int KeyframeCount => mKeyframes.Count(k => k != null);

    /// <summary>Ticks simulated since the start, by steps and seeks together.</summary>
    public long TicksSimulated { get; private set; }

    /// <summary>Recorded checksums compared so far, each once.</summary>
    public int ChecksumsVerified { get; private set; }

    /// <summary>The first tick whose checksum differed from the recording, or null while all agree.</summary>
    public int? FirstMismatchTick { get; private set; }

    /// <summary>Plays the next recorded tick; false at the end of the recording.</summary>
    public bool Step()
    {
        if (AtEnd)
        {
            return false;
        }
        KeepPrevious();
        Simulate();
        return true;
    }

    /// <summary>
    /// Brings <see cref="Frame"/> to <paramref name="tick"/> (clamped to the recording): onward from the current
    /// tick when no kept snapshot lies nearer, else from the nearest kept snapshot at or before it.
    /// </summary>
    public void Seek(int tick)
    {
        var target = tick < FirstTick ? FirstTick : tick > LastTick ? LastTick : tick;
        if (target == Tick)
        {
            return;
        }
        var slot = KeyframeSlotAtOrBefore(target);
        var keyTick = FirstTick + slot * KeyframeInterval;
        if (Tick > target || Tick < keyTick)
        {
            Frame.ReleaseEvents();
            try
            {
                Frame.Deserialize(mKeyframes[slot]);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new ReplayFormatException($"The kept snapshot of tick {keyTick} cannot be read ({e.GetType().Name}): {e.Message}", e);
            }
            Frame.Number = keyTick;
            Frame.IsVerified = true;
        }
        while (Tick < target)
        {
            Simulate();
        }
        KeepPrevious();
    }

    /// <summary>Takes the snapshots another timeline of the same recording kept (a pass over the whole of it) where this one has none.</summary>
    public void AdoptKeyframes(IReadOnlyList<byte[]?> keyframes)
    {
        ArgumentNullException.ThrowIfNull(keyframes);
        if (keyframes.Count != mKeyframes.Count)
        {
            throw new ArgumentException("The snapshots are of another recording or interval.", nameof(keyframes));
        }
        for (var i = 0; i < mKeyframes.Count; i++)
        {
            mKeyframes[i] ??= keyframes[i];
        }
    }

    /// <summary>Releases the Frames (their native memory, for Frames that hold some).</summary>
    public void Dispose()
    {
        Frame.ReleaseEvents();
        (Frame as IDisposable)?.Dispose();
        mPrevious?.ReleaseEvents();
        (mPrevious as IDisposable)?.Dispose();
    }

    /// <summary>Copies the Frame as it is now into the kept previous Frame, when one is kept.</summary>
    private void KeepPrevious()
    {
        if (mPrevious == null)
        {
            return;
        }
        mPrevious.ReleaseEvents();
        mPrevious.CopyFrom(Frame);
        mPrevious.Number = Frame.Number;
        mPrevious.IsVerified = true;
    }

    // Slot 0 always holds the start.
    private int KeyframeSlotAtOrBefore(int tick)
    {
        var slot = tick <= FirstTick ? 0 : (tick - FirstTick) / KeyframeInterval;
        if (slot >= mKeyframes.Count)
        {
            slot = mKeyframes.Count - 1;
        }
        while (mKeyframes[slot] == null)
        {
            slot--;
        }
        return slot;
    }

    private void Simulate()
    {
        var index = Tick - FirstTick;
        Replay.GetTick(index, mInputs);
        Frame.ReleaseEvents();
        Frame.Number = mInputs.Tick;
        Frame.IsVerified = true;
        try
        {
            mSimulation.Simulate(Frame, mInputs);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The recorded inputs are outside input: rules that fail on them end the recording's use.
            throw new ReplayFormatException($"Playing tick {mInputs.Tick} failed ({e.GetType().Name}): {e.Message}", e);
        }
        TicksSimulated++;
        var tick = Frame.Number;
        if (mChecksums.Remove(tick, out var recorded))
        {
            ChecksumsVerified++;
            if (FirstMismatchTick == null && Frame.CalculateChecksum(Replay.CrossPlatformChecksums) != recorded)
            {
                FirstMismatchTick = tick;
            }
        }
        var offset = tick - FirstTick;
        if (offset % KeyframeInterval == 0)
        {
            var slot = offset / KeyframeInterval;
            // A live recording grows past the slots made for it at the start.
            while (mKeyframes.Count <= slot)
            {
                mKeyframes.Add(null);
            }
            mKeyframes[slot] ??= Frame.Serialize();
        }
    }
}
