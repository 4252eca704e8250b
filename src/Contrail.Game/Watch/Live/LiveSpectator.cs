using Contrail.Engine;
using Contrail.Framework;
using Contrail.Protocol;

namespace Contrail.Game;

/// <summary>
/// Watching a running match from the lobby through the room client: asks the server, and once the referee's
/// snapshot is in, starts a live recording from it that the confirmed ticks after it grow, shown by a
/// <see cref="ReplayViewer"/> in live mode. The server keeps it a few seconds behind the match. It reports a
/// refusal or the end with the server's reason.
/// </summary>
public sealed class LiveSpectator : IDisposable
{
    private readonly RoomClient mRoom;
    private readonly RunningMatchInfo mMatch;
    private TickInputs? mInputs;
    private bool mDisposed;

    public LiveSpectator(RoomClient room, RunningMatchInfo match)
    {
        mRoom = room ?? throw new ArgumentNullException(nameof(room));
        mMatch = match ?? throw new ArgumentNullException(nameof(match));
        mRoom.SpectateStarted += OnStarted;
        mRoom.SpectatedTick += OnTick;
        mRoom.SpectateEnded += OnEnded;
    }

    /// <summary>The live recording, once the start has come; it grows as ticks arrive.</summary>
    public Replay? Recording { get; private set; }

    /// <summary>The viewer of the live recording, once the start has come.</summary>
    public ReplayViewer? Viewer { get; private set; }

    /// <summary>The server's reason when it refused or ended the watching, else null.</summary>
    public string? Ended { get; private set; }

    /// <summary>The viewer is ready: the snapshot arrived and the rules start from it.</summary>
    public event Action<ReplayViewer>? Started;

    /// <summary>Watching ended (refused, the match over, the connection lost), with the reason.</summary>
    public event Action<string>? Stopped;

    /// <summary>Who is who in the match watched: the humans' names, else the bot names the room gave.</summary>
    public WatchedMatch Cast
    {
        get
        {
            var names = new Dictionary<int, string>();
            for (var i = 0; i < mMatch.Names.Length; i++)
            {
                if (mMatch.Names[i].Length > 0)
                {
                    names[i] = mMatch.Names[i];
                }
                else if (i < mMatch.BotNames.Length && mMatch.BotNames[i] >= 0)
                {
                    names[i] = GameData.GetName(mMatch.BotNames[i]);
                }
            }
            return new WatchedMatch("Live · " + mMatch.RoomName, names, null);
        }
    }

    /// <summary>Asks the server to watch the match; false when the room client is not in the lobby.</summary>
    public bool Start() => mRoom.Spectate(mMatch.RoomName);

    public void Dispose()
    {
        if (mDisposed)
        {
            return;
        }
        mDisposed = true;
        mRoom.SpectateStarted -= OnStarted;
        mRoom.SpectatedTick -= OnTick;
        mRoom.SpectateEnded -= OnEnded;
        mRoom.StopSpectating();
    }

    private void OnStarted(SpectatorStart start)
    {
        if (mDisposed || Viewer is not null || start.RoomName != mMatch.RoomName)
        {
            return;
        }
        var recording = Replay.Live(start.PlayerCount, start.SnapshotTick, start.RuntimeConfig, start.Snapshot, crossPlatformChecksums: true);
        if (ReplayViewer.OpenLive(recording, Cast, MatchContent.Assets, out var problem) is not { } viewer)
        {
            OnEnded(problem ?? "the match cannot be shown");
            mRoom.StopSpectating();
            return;
        }
        mInputs = new TickInputs(start.PlayerCount);
        Recording = recording;
        Viewer = viewer;
        Log.Info($"spectating room {start.RoomName} from tick {start.SnapshotTick}, {start.DelayTicks / RunnerSettings.TICK_RATE} s behind");
        Started?.Invoke(viewer);
    }

    private void OnTick(TickRecord record)
    {
        if (mDisposed || Recording is not { } recording || mInputs is null || record.Tick != recording.StartTick + recording.TickCount + 1)
        {
            return;
        }
        recording.AppendTick(TickRecordInputs.Fill(record, mInputs));
    }

    private void OnEnded(string reason)
    {
        if (mDisposed || Ended is not null)
        {
            return;
        }
        Ended = reason;
        if (Viewer is { } viewer)
        {
            viewer.LiveEnded = reason;
        }
        Log.Info("spectating ended: " + reason);
        Stopped?.Invoke(reason);
    }
}
