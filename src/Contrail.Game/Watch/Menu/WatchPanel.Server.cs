using System.Globalization;
using Contrail.Protocol;

namespace Contrail.Game;

// The server's tab: the matches running now, watched live as a spectator, and the server's recent recorded
// matches, downloaded and replayed.
public sealed partial class WatchPanel
{
    /// <summary>Recent recorded matches asked of the server.</summary>
    public const int SERVER_MATCHES = 20;

    private IReadOnlyList<RunningMatchInfo> mRunning = [];
    private IReadOnlyList<MatchSummary> mRecent = [];
    private RoomClient? mRoomClient;
    private int mAnswersAwaited;
    private string? mServerProblem;

    /// <summary>The server's running matches last listed.</summary>
    public IReadOnlyList<RunningMatchInfo> Running => mRunning;

    /// <summary>The server's recent recorded matches last listed, newest first.</summary>
    public IReadOnlyList<MatchSummary> Recent => mRecent;

    /// <summary>True while the server has not answered both questions of the last refresh.</summary>
    public bool IsAskingServer => mAnswersAwaited > 0;

    /// <summary>Asks to watch the running match at <paramref name="index"/> live; false, with the reason on the status line, when it cannot be asked.</summary>
    public bool Spectate(int index)
    {
        if (index < 0 || index >= mRunning.Count || RoomSession.InstanceOrNull?.Client is not { } room)
        {
            return false;
        }
        if (!WatchSession.TrySpectate(room, mRunning[index], reason => SetStatus("This match cannot be watched: " + reason)))
        {
            SetStatus("Not connected to the room service: the match cannot be watched now.");
            return false;
        }
        SetStatus("Joining as a spectator; the match shows a few seconds behind...");
        return true;
    }

    /// <summary>Downloads the recorded match at <paramref name="index"/> and plays it; the reason goes to the status line when it cannot.</summary>
    public bool WatchRecorded(int index)
    {
        if (index < 0 || index >= mRecent.Count || BackendSession.InstanceOrNull?.Client is not { } backend)
        {
            return false;
        }
        var summary = mRecent[index];
        var names = summary.Players.ToDictionary(p => p.PlayerIndex, p => p.DisplayName);
        var match = new WatchedMatch("Replay · " + DateText(summary.StartedAt), names, null);
        SetStatus("Downloading the recording...");
        backend.DownloadRecording(summary.Id, bytes =>
        {
            if (!this)
            {
                return;
            }
            SetStatus(WatchSession.TryWatch(bytes, match, out var problem) ? "" : problem ?? "The recording cannot be played.");
        }, error =>
        {
            if (this)
            {
                SetStatus("The recording could not be downloaded: " + error.Message);
            }
        });
        return true;
    }

    /// <summary>A running match's line: how far it is and who watches.</summary>
    public static string Describe(RunningMatchInfo match) =>
        "LIVE · " + MatchClock.SecondsToString(match.Tick / Framework.RunnerSettings.TICK_RATE) + " in · "
        + match.Spectators.ToString(CultureInfo.InvariantCulture) + " of " + match.MaxSpectators.ToString(CultureInfo.InvariantCulture) + " watching";

    /// <summary>A recorded match's line: when, how long, who won.</summary>
    public static string Describe(MatchSummary match) =>
        DateText(match.StartedAt) + " · " + MatchClock.SecondsToString(match.LengthTicks / Framework.RunnerSettings.TICK_RATE) + " · " + Result(match.Winner);

    private void AskServer()
    {
        mServerProblem = null;
        mAnswersAwaited = 0;
        if (BackendSession.InstanceOrNull?.Client is { IsLoggedIn: true } backend)
        {
            mAnswersAwaited++;
            backend.ListMatches(SERVER_MATCHES, matches => Answered(() => mRecent = matches), error => Answered(() =>
                mServerProblem = "The server's matches could not be read: " + error.Message));
        }
        else
        {
            mServerProblem = "Not signed in to the server yet.";
        }
        if (RoomSession.InstanceOrNull?.Client is { } room)
        {
            if (!ReferenceEquals(room, mRoomClient))
            {
                ForgetServer();
                mRoomClient = room;
                room.RunningMatchesReceived += OnRunningMatches;
            }
            if (room.RequestRunningMatches())
            {
                mAnswersAwaited++;
            }
        }
    }

    private void OnRunningMatches(IReadOnlyList<RunningMatchInfo> matches) => Answered(() => mRunning = matches);

    // An answer that arrives after the panel was closed or refreshed again still updates the lists it belongs to.
    private void Answered(Action take)
    {
        if (!this)
        {
            return;
        }
        take();
        mAnswersAwaited = Math.Max(0, mAnswersAwaited - 1);
        if (mServerTab)
        {
            ShowRows();
        }
    }

    private void ForgetServer()
    {
        if (mRoomClient is not null)
        {
            mRoomClient.RunningMatchesReceived -= OnRunningMatches;
            mRoomClient = null;
        }
    }

    private List<WatchRow> ServerRows()
    {
        var rows = new List<WatchRow>(mRunning.Count + mRecent.Count);
        for (var i = 0; i < mRunning.Count; i++)
        {
            var index = i;
            var running = mRunning[i];
            var names = running.Names.Select((n, p) => n.Length > 0 ? n
                : p < running.BotNames.Length && running.BotNames[p] >= 0 ? GameData.GetName(running.BotNames[p]) : "Pilot " + (p + 1));
            rows.Add(new WatchRow(Describe(running), string.Join(", ", names), "Spectate", () => Spectate(index)));
        }
        for (var i = 0; i < mRecent.Count; i++)
        {
            var index = i;
            var recorded = mRecent[i];
            var players = string.Join(", ", recorded.Players.OrderBy(p => p.PlayerIndex)
                .Select(p => $"{p.DisplayName} ({p.Team}, {p.Kills}/{p.Deaths})"));
            rows.Add(new WatchRow(Describe(recorded), players, "Watch", () => WatchRecorded(index)));
        }
        return rows;
    }

    private string ServerEmptyText() =>
        IsAskingServer ? "Asking the server..." : mServerProblem ?? "Nothing on the server yet: no match is running and none has been recorded.";
}
