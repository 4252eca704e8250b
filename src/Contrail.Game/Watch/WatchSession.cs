using Contrail.Engine;
using Contrail.Protocol;

namespace Contrail.Game;

/// <summary>
/// The match being watched (a replay, or a running match seen as a spectator), on an object that outlives scene loads, as <see cref="MatchLauncher"/>
/// holds the match being played: it shows its Frames to the match views, plays it on as real time passes with
/// the engine's time scale at the playback speed (0 while paused, so effects hold still too), and ends on
/// <see cref="BackToMenu"/>. Only one match is shown at a time: watching ends a match played, and playing ends
/// a match watched.
/// </summary>
public sealed class WatchSession : Component
{
    private static WatchSession? mCurrent;
    private static LiveSpectator? mPendingLive;

    private IDisposable? mFramesLink;

    /// <summary>The session of the match being watched, or null.</summary>
    public static WatchSession? Current => mCurrent ? mCurrent : null;

    public ReplayViewer Replay { get; private set; } = null!;

    public WatchedMatch Match => Replay.Match;

    /// <summary>The spectator's link to the server when a running match is watched, else null.</summary>
    public LiveSpectator? Live { get; private set; }

    /// <summary>
    /// Asks the server to watch <paramref name="match"/> as a spectator through <paramref name="room"/>; once its
    /// snapshot is in, the match scene shows it. <paramref name="refused"/> hears the server's reason when it cannot
    /// be watched. False when the room client is not in the lobby.
    /// </summary>
    public static bool TrySpectate(RoomClient room, RunningMatchInfo match, Action<string>? refused = null)
    {
        ArgumentNullException.ThrowIfNull(room);
        ArgumentNullException.ThrowIfNull(match);
        mPendingLive?.Dispose();
        var live = new LiveSpectator(room, match);
        live.Started += viewer =>
        {
            if (ReferenceEquals(mPendingLive, live))
            {
                mPendingLive = null;
                Begin(viewer, true, live);
            }
        };
        live.Stopped += reason =>
        {
            if (ReferenceEquals(mPendingLive, live))
            {
                mPendingLive = null;
                live.Dispose();
                refused?.Invoke(reason);
            }
        };
        mPendingLive = live;
        if (!live.Start())
        {
            mPendingLive = null;
            live.Dispose();
            return false;
        }
        Log.Info($"watch: asking to spectate room {match.RoomName}");
        return true;
    }

    /// <summary>A recording to watch when the match scene is first built (the command line's <c>--replay</c>), or null.</summary>
    public static string? RequestedFile { get; set; }

    /// <summary>Opens a recording file and shows it in the match scene; false, with the reason, when it cannot be watched.</summary>
    public static bool TryWatchFile(string path, WatchedMatch? match, out string? problem) =>
        Open(path, match, out problem) is { } viewer && Begin(viewer, true, null);

    /// <summary>Shows a recording (its bytes) in the match scene; false, with the reason, when it cannot be watched.</summary>
    public static bool TryWatch(byte[] recording, WatchedMatch match, out string? problem) =>
        Open(recording, match, out problem) is { } viewer && Begin(viewer, true, null);

    /// <summary>True when the file is a recording this game can play; otherwise false and the reason.</summary>
    public static bool CanWatchFile(string path, out string? problem)
    {
        using var viewer = Open(path, null, out problem);
        return viewer is not null;
    }

    /// <summary>Starts watching <see cref="RequestedFile"/> in the match scene being built, once.</summary>
    public static void StartIfRequested()
    {
        if (RequestedFile is not { } path)
        {
            return;
        }
        RequestedFile = null;
        if (Open(path, null, out var problem) is { } viewer)
        {
            Begin(viewer, false, null);
        }
        else
        {
            Log.Error($"cannot watch {path}: {problem}");
        }
    }

    private static ReplayViewer? Open(string path, WatchedMatch? match, out string? problem)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "The recording cannot be read: " + e.Message;
            return null;
        }
        match ??= WatchedMatch.FromSummary("Replay · " + Path.GetFileNameWithoutExtension(path),
            LocalRecordings.ReadSummary(Path.ChangeExtension(path, LocalRecordings.SUMMARY_EXTENSION)));
        return Open(bytes, match, out problem);
    }

    private static ReplayViewer? Open(byte[] recording, WatchedMatch match, out string? problem)
    {
        var viewer = ReplayViewer.Open(recording, match, null, out problem);
        if (viewer is null)
        {
            Log.Error("cannot watch the recording: " + problem);
        }
        return viewer;
    }

    // Ends what is shown now and shows the viewer's recording, loading the match scene unless it is being built.
    private static bool Begin(ReplayViewer viewer, bool loadScene, LiveSpectator? live)
    {
        MatchLauncher.ShutdownAll();
        End();
        var go = new GameObject("WatchSession");
        DontDestroyOnLoad(go);
        var session = go.AddComponent<WatchSession>();
        session.Replay = viewer;
        session.Live = live;
        session.mFramesLink = MatchViewLinks.LinkFrames(viewer);
        mCurrent = session;
        viewer.StartIndexing();
        Log.Info($"watching {viewer.Match.Title}: ticks {viewer.FirstTick} to {viewer.LastTick}, {viewer.Replay.PlayerCount} player(s)");
        if (loadScene)
        {
            SceneManager.LoadScene(GameScenes.MATCH);
        }
        return true;
    }

    /// <summary>Ends the match watched and returns to the menu.</summary>
    public static void BackToMenu()
    {
        End();
        SceneManager.LoadScene(GameScenes.MENU);
    }

    /// <summary>Ends the match watched, if any; the views see no Frames from it any more.</summary>
    public static void End()
    {
        mPendingLive?.Dispose();
        mPendingLive = null;
        var current = Current;
        mCurrent = null;
        if (current is null)
        {
            return;
        }
        current.Release();
        Destroy(current.GameObject);
    }

    protected override void Update()
    {
        // Ticks played before the match scene's views exist would be events nobody hears.
        if (SceneManager.ActiveSceneIndex != GameScenes.MATCH)
        {
            return;
        }
        Replay.Advance(Time.UnscaledDeltaTime);
        Time.TimeScale = Replay.Paused ? 0f : Replay.AtEnd ? 1f : (float)Replay.Speed;
    }

    protected override void OnDestroy()
    {
        Release();
        if (ReferenceEquals(mCurrent, this))
        {
            mCurrent = null;
        }
    }

    private void Release()
    {
        Live?.Dispose();
        Live = null;
        mFramesLink?.Dispose();
        mFramesLink = null;
        Replay?.Dispose();
        Time.TimeScale = 1f;
    }
}
