using Contrail.Engine;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// A recording shown in the match scene as the views show a live match: the ticks are played as real time
/// passes, times the chosen speed, their events delivered to the views; pause, speed and seek move it about.
/// When it opens, a pass over the whole recording starts on a worker thread; its snapshots make every later seek
/// short and its kill moments mark the seek bar. A recording that does not play as it was recorded stops with
/// <see cref="Problem"/> set. A live recording (a running match watched) plays its ticks as they arrive, at
/// real time, keeping up with the newest: it has no pause, speed or seek.
/// </summary>
public sealed class ReplayViewer : IViewFrameSource, IDisposable
{
    /// <summary>The playback speeds, slowest first.</summary>
    public static readonly IReadOnlyList<double> SPEEDS = [0.25, 0.5, 1, 2, 4, 8];

    /// <summary>Most ticks one rendered frame plays; a long stall is not made up at once.</summary>
    public const int MAX_TICKS_PER_ADVANCE = 64;

    /// <summary>A live match watched more than this behind the newest tick that arrived plays the rest at once.</summary>
    public const int LIVE_BUFFER_TICKS = RunnerSettings.TICK_RATE / 2;

    private const int NORMAL_SPEED = 2;
    private const double TICK_SECONDS = 1.0 / RunnerSettings.TICK_RATE;

    private readonly Func<MatchStartInfo, ISimulation<Frame>> mSimulationFactory;
    private readonly ReplayTimeline<Frame> mTimeline;
    private readonly EventListeners mEvents = new();
    private readonly CancellationTokenSource mCancel = new();
    private double mAccumulator;
    private int mSpeed = NORMAL_SPEED;
    private ReplayIndex? mIndex;
    private bool mDisposed;
    private bool mIndexing;
    private bool mPaused;

    private ReplayViewer(ReplayTimeline<Frame> timeline, Func<MatchStartInfo, ISimulation<Frame>> simulationFactory, WatchedMatch match)
    {
        mTimeline = timeline;
        mSimulationFactory = simulationFactory;
        Match = match;
    }

    public WatchedMatch Match { get; }

    public Replay Replay => mTimeline.Replay;

    public int Tick => mTimeline.Tick;

    public int FirstTick => mTimeline.FirstTick;

    public int LastTick => mTimeline.LastTick;

    /// <summary>The newest tick there is to show; a live match's last tick has not arrived yet.</summary>
    public bool AtEnd => !IsLive && mTimeline.AtEnd;

    /// <summary>A running match watched as its ticks arrive.</summary>
    public bool IsLive => mTimeline.Replay.IsLive;

    /// <summary>Playback holds still; a live match does not pause.</summary>
    public bool Paused
    {
        get => mPaused;
        set => mPaused = value && !IsLive;
    }

    /// <summary>The playback speed, one of <see cref="SPEEDS"/>.</summary>
    public double Speed => SPEEDS[mSpeed];

    /// <summary>Kill moments of the whole recording once the pass over it has ended; empty before.</summary>
    public IReadOnlyList<KillMoment> Kills => mIndex?.Kills ?? Array.Empty<KillMoment>();

    /// <summary>True once the pass over the whole recording has ended.</summary>
    public bool IsIndexed => mIndex is not null;

    /// <summary>The first tick of the ended match, or −1 (not ended in the recording, or not known yet).</summary>
    public int EndTick => mIndex?.EndTick ?? -1;

    /// <summary>Why the recording stopped: it does not play as recorded. Null while it plays.</summary>
    public string? Problem { get; private set; }

    /// <summary>A tick was played (not by a seek): the Frame of that tick, before its events reach the views.</summary>
    public event Action<Frame>? TickPlayed;

    /// <summary>Raised after a seek: the Frames jumped, and views that follow events must show them afresh.</summary>
    public event Action? Seeked;

    public Frame? PredictedFrame => mDisposed ? null : mTimeline.Frame;

    public Frame? PreviousPredictedFrame => mDisposed ? null : mTimeline.PreviousFrame;

    public float InterpolationFactor => (float)Math.Clamp(mAccumulator / TICK_SECONDS, 0.0, 0.999);

    public IEventSource? Events => mDisposed ? null : mEvents;

    public bool IsSpectating => true;

    /// <summary>Why a live match watched is over for this viewer (its players left, the connection ended), or null.</summary>
    public string? LiveEnded { get; set; }

    public bool IsLocalPlayer(int player) => false;

    /// <summary>
    /// Opens a recording to watch on <paramref name="content"/> (null: the content the recording names): reads it
    /// and plays it to its first recorded checksum, so a file that is not a recording, is damaged or was made by
    /// other rules is refused at once (null and the reason) rather than seconds into watching. The names the
    /// recording holds complete <paramref name="match"/>'s.
    /// </summary>
    public static ReplayViewer? Open(byte[] file, WatchedMatch match, AssetDatabase? content, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(match);
        problem = null;
        ReplayTimeline<Frame>? timeline = null;
        try
        {
            var replay = Replay.Read(new MemoryStream(file, false));
            if (replay.TickCount == 0)
            {
                problem = "The recording holds no ticks.";
                return null;
            }
            content ??= ContentOf(replay, out problem);
            if (content is null)
            {
                problem = "This recording cannot be played: " + problem + ".";
                return null;
            }
            match = match.CompletedFrom(replay);
            ISimulation<Frame> Factory(MatchStartInfo start) => GameRunner.CreateSimulation(start, content, null);
            timeline = new ReplayTimeline<Frame>(replay, Factory, keepPrevious: true);
            var firstChecked = replay.Checksums.Count > 0 ? replay.Checksums[0].Tick : timeline.FirstTick;
            while (timeline.Tick < firstChecked && timeline.Step())
            {
            }
            if (timeline.FirstMismatchTick is { } tick)
            {
                problem = ReplayIndex.Mismatch(tick);
                timeline.Dispose();
                return null;
            }
            timeline.Seek(timeline.FirstTick);
            return new ReplayViewer(timeline, Factory, match);
        }
        catch (ReplayFormatException e)
        {
            timeline?.Dispose();
            problem = "This is not a recording the game can play: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Opens a live recording to watch (see <see cref="Replay.Live"/>); it plays as <see cref="Replay.AppendTick"/>
    /// brings its ticks. Null, with the reason, when the rules cannot start from it.
    /// </summary>
    public static ReplayViewer? OpenLive(Replay live, WatchedMatch match, AssetDatabase content, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(live);
        ArgumentNullException.ThrowIfNull(match);
        ArgumentNullException.ThrowIfNull(content);
        problem = null;
        ISimulation<Frame> Factory(MatchStartInfo start) => GameRunner.CreateSimulation(start, content, null);
        try
        {
            return new ReplayViewer(new ReplayTimeline<Frame>(live, Factory, keepPrevious: true), Factory, match);
        }
        catch (ReplayFormatException e)
        {
            problem = "The match cannot be shown: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// The content a recording was played with: the content this game plays now when the recorded hash is its (the
    /// same match length and changes), else this build's content of the recorded match length, checked by its hash.
    /// </summary>
    public static AssetDatabase? ContentOf(Replay replay, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(replay);
        problem = null;
        if (replay.Tags.TryGetValue(RecordedContent.CONTENT_HASH_TAG, out var hash) && hash.AsSpan().SequenceEqual(ContentHash.Of(MatchContent.Assets)))
        {
            return MatchContent.Assets;
        }
        return RecordedContent.Load(replay, out problem);
    }

    /// <summary>One speed step faster (<paramref name="steps"/> &gt; 0) or slower, within <see cref="SPEEDS"/>; a live match plays at real time.</summary>
    public void ChangeSpeed(int steps)
    {
        if (!IsLive)
        {
            mSpeed = Math.Clamp(mSpeed + steps, 0, SPEEDS.Count - 1);
        }
    }

    /// <summary>Plays the ticks due after <paramref name="realSeconds"/> of real time at the current speed.</summary>
    public void Advance(double realSeconds)
    {
        if (mDisposed || Problem is not null)
        {
            return;
        }
        if (IsLive)
        {
            AdvanceLive(realSeconds);
            return;
        }
        if (Paused)
        {
            return;
        }
        if (mTimeline.AtEnd)
        {
            mAccumulator = 0;
            return;
        }
        mAccumulator += Math.Max(0, realSeconds) * Speed;
        var played = 0;
        while (mAccumulator >= TICK_SECONDS && played < MAX_TICKS_PER_ADVANCE)
        {
            mAccumulator -= TICK_SECONDS;
            played++;
            if (!Play())
            {
                mAccumulator = 0;
                return;
            }
        }
        if (mAccumulator >= TICK_SECONDS)
        {
            mAccumulator = TICK_SECONDS * 0.999;
        }
    }

    /// <summary>Goes to <paramref name="tick"/> (clamped to the recording); the views show it afresh. A live match is not sought in.</summary>
    public void Seek(int tick)
    {
        if (mDisposed || Problem is not null || IsLive)
        {
            return;
        }
        try
        {
            mTimeline.Seek(tick);
        }
        catch (ReplayFormatException e)
        {
            Stop(e.Message);
        }
        mAccumulator = 0;
        Seeked?.Invoke();
    }

    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }
        mDisposed = true;
        mCancel.Cancel();
        mTimeline.Dispose();
    }

    // At real time while ticks have arrived; what lies more than the buffer behind the newest is played at once.
    private void AdvanceLive(double realSeconds)
    {
        var available = mTimeline.LastTick - mTimeline.Tick;
        if (available <= 0)
        {
            mAccumulator = 0;
            return;
        }
        mAccumulator += Math.Max(0, realSeconds);
        var due = (int)(mAccumulator / TICK_SECONDS);
        mAccumulator -= due * TICK_SECONDS;
        var behind = available - due;
        if (behind > LIVE_BUFFER_TICKS)
        {
            due += behind - LIVE_BUFFER_TICKS;
        }
        due = Math.Min(Math.Min(due, available), MAX_TICKS_PER_ADVANCE);
        for (var i = 0; i < due && Play(); i++)
        {
        }
        if (mTimeline.Tick >= mTimeline.LastTick)
        {
            mAccumulator = 0;
        }
    }

    private bool Play()
    {
        try
        {
            mTimeline.Step();
        }
        catch (ReplayFormatException e)
        {
            Stop(e.Message);
            return false;
        }
        if (mTimeline.FirstMismatchTick is { } tick)
        {
            Stop(ReplayIndex.Mismatch(tick));
            return false;
        }
        TickPlayed?.Invoke(mTimeline.Frame);
        // Every tick of a recording is final: each event is delivered once, as it is simulated.
        for (var e = mTimeline.Frame.EventsHead; e != null; e = e.Next)
        {
            mEvents.Raise(e);
        }
        return true;
    }

    private void Stop(string problem)
    {
        Problem = problem;
        mPaused = true;
        Log.Error("replay stopped: " + problem);
    }

    /// <summary>Starts the pass over the whole recording on a worker thread; its findings arrive on the main thread.</summary>
    public void StartIndexing()
    {
        if (mDisposed || mIndexing)
        {
            return;
        }
        mIndexing = true;
        var replay = mTimeline.Replay;
        var interval = mTimeline.KeyframeInterval;
        var cancel = mCancel.Token;
        _ = Task.Run(() => ReplayIndex.Build(replay, mSimulationFactory, interval, cancel), cancel).ContinueWith(done =>
        {
            if (done.IsCompletedSuccessfully && done.Result is { } index)
            {
                MainThreadQueue.Post(() => TakeIndex(index));
            }
        }, TaskScheduler.Default);
    }

    private void TakeIndex(ReplayIndex index)
    {
        if (mDisposed)
        {
            return;
        }
        mIndex = index;
        if (index.Keyframes.Count == mTimeline.Keyframes.Count)
        {
            mTimeline.AdoptKeyframes(index.Keyframes);
        }
        if (index.Problem is { } problem && Problem is null)
        {
            Stop(problem);
        }
    }
}
