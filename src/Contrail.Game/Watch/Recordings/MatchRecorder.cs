using System.Globalization;
using Contrail.Engine;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// Records one match of the game into the local recordings folder as it is played: the start and the content it
/// is played with, every verified tick's confirmed inputs and the checksums, and at the end the pilots' names,
/// into a partial file that becomes the recording, with its summary beside it, a few seconds after the match has
/// ended or when the runner shuts down earlier. A match that never
/// started leaves nothing. A write that fails ends the recording (logged), never the match.
/// </summary>
public sealed unsafe class MatchRecorder
{
    /// <summary>Ticks recorded after the end, so a replay shows the last wreck fall and the result.</summary>
    public const int TAIL_TICKS = 4 * RunnerSettings.TICK_RATE;

    private readonly MatchRunner<Frame> mRunner;
    private readonly string mPartialPath;
    private readonly DateTimeOffset mStartedAt;
    private readonly bool mOnline;
    private readonly int mLocalPlayer;
    private FileStream? mFile;
    private ReplayRecorder? mRecorder;
    private bool mHeaderWritten;
    private int mEndTick;
    private RecordingSummary? mSummary;

    internal MatchRecorder(MatchRunner<Frame> runner, string path, DateTimeOffset startedAt, bool online, int localPlayer)
    {
        mRunner = runner;
        Path = path;
        mPartialPath = path + LocalRecordings.PARTIAL_EXTENSION;
        mStartedAt = startedAt;
        mOnline = online;
        mLocalPlayer = localPlayer;
        mFile = new FileStream(mPartialPath, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        mRecorder = new ReplayRecorder(mFile, leaveOpen: true);
        runner.MatchStarted += OnMatchStarted;
        runner.TickVerified += OnTickVerified;
        runner.ChecksumComputed += OnChecksum;
        runner.SnapshotRestored += OnRestored;
        runner.ShutDownCompleted += Finish;
        if (runner.IsStarted)
        {
            WriteHeader(true);
        }
    }

    /// <summary>Where the recording is kept once it is complete.</summary>
    public string Path { get; }

    /// <summary>True once the recording is complete or abandoned.</summary>
    public bool IsFinished => mRecorder is null;

    /// <summary>True when the recording was kept.</summary>
    public bool IsKept { get; private set; }

    /// <summary>Ends the recording now: what was recorded is kept (nothing when the match never started).</summary>
    public void Finish()
    {
        if (mRecorder is not { } recorder)
        {
            return;
        }
        Detach();
        if (!mHeaderWritten)
        {
            Abandon(null);
            return;
        }
        var summary = (mSummary ?? Summarize()) with { LengthTicks = recorder.TicksRecorded };
        mRecorder = null;
        try
        {
            var names = new string?[summary.Planes.Count == 0 ? 0 : summary.Planes.Max(p => p.Index) + 1];
            foreach (var plane in summary.Planes)
            {
                names[plane.Index] = plane.Name;
            }
            RecordedNames.Write(recorder, names, player: summary.LocalPlayer >= 0 ? summary.LocalPlayer : null);
            recorder.Complete();
            recorder.Dispose();
            mFile!.Dispose();
            mFile = null;
            File.Move(mPartialPath, Path);
            LocalRecordings.WriteSummary(System.IO.Path.ChangeExtension(Path, LocalRecordings.SUMMARY_EXTENSION), summary);
            IsKept = true;
            Log.Info($"match recorded: {Path} ({recorder.TicksRecorded} ticks)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Abandon(e);
            return;
        }
        LocalRecordings.Prune();
    }

    private void OnMatchStarted() => WriteHeader(false);

    // A recording begun after the start starts from the verified Frame, written as the recording's snapshot.
    private void WriteHeader(bool late) => Guard(() =>
    {
        var start = mRunner.StartInfo!;
        var verified = mRunner.VerifiedFrame!;
        var snapshot = late && (verified.Number > 0 || start.Snapshot != null) ? verified.Serialize() : start.Snapshot;
        mRecorder!.WriteHeader(start.PlayerCount, verified.Number, start.RuntimeConfig, snapshot, mRunner.Settings.CrossPlatformChecksums);
        RecordedContent.Write(mRecorder, MatchContent.MatchSeconds, MatchContent.Assets);
        mHeaderWritten = true;
    });

    private void OnTickVerified(TickInputs inputs)
    {
        Guard(() => mRecorder!.WriteTick(inputs));
        if (mRecorder is null)
        {
            return;
        }
        var verified = mRunner.VerifiedFrame!;
        if (mEndTick == 0 && verified.Global->GameController.State == GameState.Ended)
        {
            mEndTick = verified.Number;
            // The names are read while the match's HUD still shows them.
            mSummary = Summarize();
        }
        else if (mEndTick > 0 && verified.Number >= mEndTick + TAIL_TICKS)
        {
            Finish();
        }
    }

    private void OnChecksum(int tick, ulong checksum) => Guard(() => mRecorder!.WriteChecksum(tick, checksum));

    private void OnRestored(SnapshotRestore restore) => mRecorder?.Restored(restore.Tick);

    private void Guard(Action write)
    {
        if (mRecorder is null)
        {
            return;
        }
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Detach();
            Abandon(e);
        }
    }

    private RecordingSummary Summarize()
    {
        var planes = new List<RecordedPlane>();
        var winner = "";
        if (mRunner.VerifiedFrame is { } f)
        {
            foreach (var plane in f.GetAllPlanes())
            {
                var index = plane->Player;
                var human = !PlaneHelperMethods.IsAI(plane->Controller);
                planes.Add(new RecordedPlane(index, NameOf(index, human), plane->Team.ToString(), human, plane->Kills, plane->Deaths));
            }
            if (f.Global->GameController.State == GameState.Ended)
            {
                winner = f.Global->GameController.Winner.ToString();
            }
        }
        var local = mRunner.LocalPlayers.Count > 0 ? mRunner.LocalPlayers[0] : mLocalPlayer;
        return new RecordingSummary(mStartedAt, mRecorder?.TicksRecorded ?? 0, winner, mOnline, local, planes);
    }

    // The name the match's HUD shows; without one (offline there is no room to name pilots) the player's own
    // name for the local plane and a numbered pilot for the others.
    private string NameOf(int index, bool human)
    {
        var shown = MatchViewLinks.Hud?.GetPlayerName(index);
        if (!string.IsNullOrEmpty(shown) && shown != index.ToString(CultureInfo.InvariantCulture))
        {
            return shown;
        }
        if (index == mLocalPlayer)
        {
            return PlayerPrefsHelper.PlayerName;
        }
        return (human ? "Pilot " : "Bot ") + (index + 1).ToString(CultureInfo.InvariantCulture);
    }

    private void Detach()
    {
        mRunner.MatchStarted -= OnMatchStarted;
        mRunner.TickVerified -= OnTickVerified;
        mRunner.ChecksumComputed -= OnChecksum;
        mRunner.SnapshotRestored -= OnRestored;
        mRunner.ShutDownCompleted -= Finish;
    }

    private void Abandon(Exception? failure)
    {
        if (failure is not null)
        {
            Log.Error($"the match recording {System.IO.Path.GetFileName(Path)} stopped: {failure.Message}");
        }
        mRecorder = null;
        try
        {
            mFile?.Dispose();
            File.Delete(mPartialPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the partial recording could not be deleted: {e.Message}");
        }
        mFile = null;
    }
}
