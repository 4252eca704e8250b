using Contrail.Engine;
using Contrail.Framework;
using Contrail.Server;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// Starts and owns the match runner of the current match. The room code calls <see cref="Start"/> when the
/// start properties appear; the runner gets the network transport when one is registered in
/// <see cref="NetworkTransportFactory"/>, otherwise a local transport, so the match also runs offline. The
/// launcher lives on a persistent object and steps the runner once per rendered frame; listeners subscribe
/// to the events of the runner of their match.
/// </summary>
public sealed class MatchLauncher : Component, ILocalInputSource
{
    private static MatchLauncher? mCurrent;

    private bool mLoggedFirstTick;
    private bool mPaused;
    private double mPausedAt;
    private double mPausedTotal;

    /// <summary>
    /// Makes the transport of an online match from the launch (runtime configuration, player count, room
    /// client); null, or a factory that returns null, runs the match on a <see cref="LocalTransport"/>.
    /// </summary>
    public static Func<MatchLaunch, IMatchTransport?>? NetworkTransportFactory { get; set; } = RelayTransport;

    /// <summary>The launcher of the running (or last) match, or null.</summary>
    public static MatchLauncher? Current => mCurrent ? mCurrent : null;

    public MatchLaunch Launch { get; private set; } = null!;

    public MatchRunner<Frame>? Runner { get; private set; }

    /// <summary>The recording of this match into the local recordings, or null when recording is off.</summary>
    public MatchRecorder? Recording { get; private set; }

    /// <summary>True when the match runs through the network transport rather than the local one.</summary>
    public bool IsNetworked { get; private set; }

    /// <summary>
    /// This client's player index: the relay's assignment once an online match has started, until then (and
    /// offline) the index the launch expects from the room's join order.
    /// </summary>
    public int LocalPlayerIndex => Runner is { IsStarted: true, LocalPlayers.Count: > 0 } runner ? runner.LocalPlayers[0] : Launch.LocalPlayerIndex;

    /// <summary>Where the local player's input comes from; set by the match scene's input capture. Null sends an empty input.</summary>
    public ILocalInputSource? LocalInput { get; set; }

    /// <summary>A match against bots on this machine alone (no room): it pauses and plays for no trophies.</summary>
    public bool IsOffline { get; set; }

    /// <summary>
    /// An offline match stands still while paused: the runner is not stepped and the paused time is taken out of
    /// its clock, so it neither rushes to catch up nor skips ticks afterwards. Only an offline match pauses.
    /// </summary>
    public bool Paused
    {
        get => mPaused;
        set
        {
            if (value == mPaused || (value && !IsOffline))
            {
                return;
            }
            mPaused = value;
            if (value)
            {
                mPausedAt = Time.UnscaledNow;
            }
            else
            {
                mPausedTotal += Time.UnscaledNow - mPausedAt;
            }
            Time.TimeScale = value ? 0f : 1f;
        }
    }

    /// <summary>Frames of the newest predicted tick, for views; null before the match has started.</summary>
    public Frame? PredictedFrame => Runner?.PredictedFrame;

    /// <summary>
    /// Starts a match with <paramref name="playerCount"/> players and the runtime configuration bytes; any match
    /// still running is shut down first. <paramref name="playerData"/> gives the record sent for each local
    /// player index once the match has started (by default <see cref="GameRunner.DefaultPlayerData"/>).
    /// </summary>
    public static MatchLauncher Start(byte[] runtimeConfig, int playerCount, RoomClient? room, Func<int, RuntimePlayer>? playerData = null)
    {
        ArgumentNullException.ThrowIfNull(runtimeConfig);
        WatchSession.End();
        ShutdownAll();
        var launch = new MatchLaunch(runtimeConfig, playerCount, room, JoinOrderIndex(room), playerData ?? GameRunner.DefaultPlayerData);
        var go = new GameObject("MatchLauncher");
        DontDestroyOnLoad(go);
        var launcher = go.AddComponent<MatchLauncher>();
        launcher.Begin(launch);
        mCurrent = launcher;
        return launcher;
    }

    /// <summary>Shuts the running match down; false when none was running.</summary>
    public static bool ShutdownAll()
    {
        var current = Current;
        mCurrent = null;
        if (current?.Runner is not { } runner)
        {
            return false;
        }
        var wasRunning = runner.IsRunning;
        runner.Dispose();
        current.Runner = null;
        Destroy(current.GameObject);
        return wasRunning;
    }

    /// <summary>
    /// The transport of a match started in a room: the relay's. The master client asks the relay to start the
    /// match with its runtime configuration, which every client of the room then receives from the relay.
    /// </summary>
    public static IMatchTransport? RelayTransport(MatchLaunch launch)
    {
        ArgumentNullException.ThrowIfNull(launch);
        if (launch.Room is not { IsInRoom: true } room)
        {
            return null;
        }
        var transport = new RelayMatchTransport(room, checkRuntimeConfig: bytes => RuntimeConfigCheck.Problem(bytes, MatchContent.Assets));
        if (room.IsMasterClient && !transport.StartMatch(launch.RuntimeConfig, launch.PlayerCount))
        {
            Log.Error("the relay could not be asked to start the match");
        }
        return transport;
    }

    // The relay assigns player indices in the room's join order; offline the local player is that index too.
    private static int JoinOrderIndex(RoomClient? room)
    {
        if (room?.CurrentRoom is not { } current)
        {
            return 0;
        }
        for (var i = 0; i < current.Players.Count; i++)
        {
            if (current.Players[i].IsLocal)
            {
                return i;
            }
        }
        return 0;
    }

    private void Begin(MatchLaunch launch)
    {
        Launch = launch;
        var transport = NetworkTransportFactory?.Invoke(launch);
        IsNetworked = transport is not null;
        transport ??= new LocalTransport(launch.PlayerCount, [launch.LocalPlayerIndex], launch.RuntimeConfig);
        // Offline there is no referee to compare checksums with, but the recording keeps them to check itself when
        // it is watched; online the server's referee compares the serialized form, which is the same on every machine.
        var settings = IsNetworked
            ? new RunnerSettings { CrossPlatformChecksums = true, ChecksumInterval = RefereeConstants.CHECKSUM_INTERVAL }
            : new RunnerSettings { ChecksumInterval = RefereeConstants.CHECKSUM_INTERVAL };
        var runner = GameRunner.Create(transport, this, settings, launch.PlayerData, MatchContent.Assets);
        runner.MatchStarted += () => Log.Info(
            $"Match started: {runner.PlayerCount} player(s), local player(s) {string.Join(",", runner.LocalPlayers)}, "
            + $"{(IsNetworked ? "network" : "local")} transport, room {launch.Room?.CurrentRoom?.Name ?? "-"}, "
            + $"runtime config {Convert.ToHexString(runner.StartInfo!.RuntimeConfig)}");
        // Checksums and desyncs go to the log so that the clients of one match can be compared afterwards.
        runner.ChecksumComputed += (tick, checksum) => Log.Info($"Checksum of tick {tick}: {checksum:X16}");
        runner.DesyncReported += tick => Log.Error($"Desync reported at tick {tick}");
        runner.SnapshotRestored += restore => Log.Info(Describe(restore));
        Runner = runner;
        Recording = LocalRecordings.Record(runner, IsNetworked, launch.LocalPlayerIndex);
    }

    /// <summary>The log line of a restored snapshot: for a diverged client, the tick, the first differing field by name and both values.</summary>
    public static string Describe(SnapshotRestore restore)
    {
        if (!restore.Resync)
        {
            return $"Rejoined the match from the referee's snapshot of tick {restore.Tick} (this client had verified tick {restore.VerifiedBefore})";
        }
        var difference = restore.Difference is { } d
            ? $"first differing field {d.Field}: {d.Mine} here, {d.Theirs} in the referee's"
            : restore.Compared ? "no field differs (the checksums did)" : "this client's own Frame of that tick could not be compared";
        return $"Desync repaired from the referee's snapshot of tick {restore.Tick}: {difference}";
    }

    protected override void Update()
    {
        if (Runner is not { } runner || mPaused)
        {
            return;
        }
        runner.Update(Time.UnscaledNow - mPausedTotal);
        if (!mLoggedFirstTick && runner.PredictedFrame is { Number: > 0 } frame)
        {
            mLoggedFirstTick = true;
            Log.Info("Match running: tick " + frame.Number);
        }
    }

    protected override void OnDestroy()
    {
        Paused = false;
        Runner?.Dispose();
        Runner = null;
        if (ReferenceEquals(mCurrent, this))
        {
            mCurrent = null;
        }
    }

    InputFlags ILocalInputSource.PollInput(int player, int tick, Span<byte> destination) =>
        LocalInput?.PollInput(player, tick, destination) ?? InputFlags.Repeatable;
}
