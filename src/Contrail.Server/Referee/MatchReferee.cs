using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Contrail.Framework;
using Contrail.Protocol;
using Contrail.Simulation;

namespace Contrail.Server;

/// <summary>
/// The server's own simulation of one match. The relay hands it exactly the confirmed ticks it sends the clients,
/// in order, through <see cref="Queue"/>; a worker of the <see cref="RefereePool"/> simulates them with the same
/// content and runtime configuration, records them, publishes the checksum of every 60th tick as the reference,
/// sees a seated human leave (the relay marks the seat given up) and the match end, and hands both to
/// <see cref="IMatchVerdicts"/>.
/// </summary>
/// <remarks>
/// To bring a client up to date later, <see cref="RequestSnapshotAsync"/> gives the Frame at the newest tick the
/// referee has verified; the confirmed ticks after it are the relay's (<c>MatchRelay.GetEncodedTick</c>, kept for
/// 30 s). Everything but the queue's writing side, <see cref="Close"/> and the read-only members runs on the worker.
/// </remarks>
public sealed unsafe class MatchReferee : IDisposable
{
    /// <summary>Bytes of confirmed ticks the queue holds, about 7 s of a six-player match; the relay offers the rest again later.</summary>
    public const int QUEUE_BYTES = 32 * 1024;

    private const int MAX_LOGGED_SIMULATION_ERRORS = 20;

    private readonly IMatchVerdicts mVerdicts;
    private readonly RefereeMetrics mMetrics;
    private readonly ILogger mLog;
    private readonly TimeProvider mTime;
    private readonly byte[] mRecord = new byte[TickQueue.MAX_RECORD_BYTES];
    private readonly bool[] mLeft;
    private GameSimulation? mSimulation;
    private Frame? mFrame;
    private TickInputs? mInputs;
    private MemoryStream? mRecording;
    private ReplayRecorder? mRecorder;
    private TaskCompletionSource<RefereeSnapshot>? mSnapshotRequest;
    private int mNewestTick;
    private volatile bool mClosing;
    private volatile bool mDone;
    private volatile bool mFailed;
    private volatile bool mGivenUp;
    private int mSimulationErrors;

    internal MatchReferee(RefereeSetup setup, IMatchVerdicts verdicts, RefereeMetrics metrics, ILogger log, TimeProvider time)
    {
        Setup = setup;
        mVerdicts = verdicts;
        mMetrics = metrics;
        mLog = log;
        mTime = time;
        mLeft = new bool[setup.PlayerCount];
    }

    public RefereeSetup Setup { get; }

    /// <summary>The newest tick simulated; every tick up to it is verified.</summary>
    public int NewestTick => Volatile.Read(ref mNewestTick);

    /// <summary>True once the referee has stopped: the match ended, everyone left, or it failed.</summary>
    public bool IsDone => mDone;

    /// <summary>True when the referee stopped by a fault and decided nothing more.</summary>
    public bool HasFailed => mFailed;

    internal TickQueue Queue { get; } = new(QUEUE_BYTES);

    internal ReferenceChecksums Checksums { get; } = new();

    /// <summary>Set by the relay when the referee fell out of its history for good; read by the relay only.</summary>
    internal bool FellBehind { get; set; }

    /// <summary>Set by the relay's side when the match is over for it (the room emptied): nothing more will be queued.</summary>
    public void Close() => mClosing = true;

    /// <summary>The relay can no longer feed this referee (it fell out of the history): it stops and decides nothing more.</summary>
    internal void GiveUp() => mGivenUp = true;

    /// <summary>
    /// The Frame at the newest verified tick, taken by the worker after the ticks queued now; fails when the referee
    /// has stopped.
    /// </summary>
    public Task<RefereeSnapshot> RequestSnapshotAsync()
    {
        var request = new TaskCompletionSource<RefereeSnapshot>(TaskCreationOptions.RunContinuationsAsynchronously);
        var pending = Interlocked.CompareExchange(ref mSnapshotRequest, request, null) ?? request;
        if (mDone)
        {
            ServeSnapshot();
        }
        return pending.Task;
    }

    /// <summary>Worker only: simulates up to <paramref name="maxTicks"/> queued ticks; answers how many.</summary>
    internal int Run(int maxTicks)
    {
        if (mDone)
        {
            return 0;
        }
        var started = Stopwatch.GetTimestamp();
        var ticks = 0;
        try
        {
            if (mGivenUp)
            {
                mFailed = true;
                mDone = true;
                return 0;
            }
            if (mFrame is null)
            {
                Start();
            }
            while (ticks < maxTicks && !mDone && Queue.TryRead(mRecord, out var length))
            {
                Step(mRecord.AsSpan(0, length));
                ticks++;
            }
            if (!mDone && mClosing && Queue.IsEmpty)
            {
                Abandon();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail("failed", e);
        }
        ServeSnapshot();
        if (ticks > 0)
        {
            mMetrics.CountWork(ticks, Stopwatch.GetTimestamp() - started);
        }
        return ticks;
    }

    /// <summary>Builds the match's simulation on the worker, so the relay's thread never pays for it.</summary>
    private void Start()
    {
        var config = RuntimeConfig.FromByteArray(Setup.RuntimeConfig);
        mSimulation = new GameSimulation(config, Setup.PlayerCount, Setup.Content, new SimulationLog(new LogSink(this)));
        mFrame = mSimulation.CreateFrame();
        mFrame.Number = 0;
        mSimulation.Initialize(mFrame);
        mFrame.IsVerified = true;
        mInputs = new TickInputs(Setup.PlayerCount);
        mRecording = new MemoryStream();
        // The recorder writes a few bytes at a time; the buffer hands the compressor whole blocks instead.
        mRecorder = new ReplayRecorder(new BufferedStream(new GZipStream(mRecording, CompressionLevel.Fastest, leaveOpen: true), 16 * 1024));
        mRecorder.WriteHeader(Setup.PlayerCount, 0, Setup.RuntimeConfig, null, crossPlatformChecksums: true);
        RecordedContent.Write(mRecorder, Setup.MatchSeconds, Setup.Content);
        RecordedNames.Write(mRecorder, Setup.Seats.Select(seat => seat?.DisplayName).ToArray(), Setup.BotNames);
        mMetrics.CountStarted();
    }

    public void Dispose()
    {
        mDone = true;
        ServeSnapshot();
        mFrame?.Dispose();
        mFrame = null;
        mSimulation = null;
        mRecorder?.Dispose();
        mRecorder = null;
        mRecording?.Dispose();
        mRecording = null;
    }

    private void Step(ReadOnlySpan<byte> record)
    {
        var frame = mFrame!;
        var inputs = mInputs!;
        if (!Decode(record, inputs) || inputs.Tick != frame.Number + 1)
        {
            Fail($"got an unreadable or out-of-order tick after tick {frame.Number}", null);
            return;
        }
        SeeLeaves(record, inputs);
        frame.ReleaseEvents();
        frame.Number = inputs.Tick;
        frame.IsVerified = true;
        mSimulation!.Simulate(frame, inputs);
        mRecorder!.WriteTick(inputs);
        if (inputs.Tick % RefereeConstants.CHECKSUM_INTERVAL == 0)
        {
            var checksum = frame.CalculateChecksum(true);
            Checksums.Publish(inputs.Tick, checksum);
            mRecorder.WriteChecksum(inputs.Tick, checksum);
        }
        Volatile.Write(ref mNewestTick, inputs.Tick);
        if (frame.Global->GameController.State == GameState.Ended)
        {
            Finish(frame);
        }
    }

    /// <summary>A tick record as the relay writes it: tick, player count, then per player flags, input and player data.</summary>
    private static bool Decode(ReadOnlySpan<byte> record, TickInputs inputs)
    {
        if (record.Length < 5 || record[4] != inputs.PlayerCount)
        {
            return false;
        }
        inputs.Clear();
        inputs.Tick = BinaryPrimitives.ReadInt32LittleEndian(record);
        inputs.IsVerified = true;
        var at = 5;
        for (var p = 0; p < inputs.PlayerCount; p++)
        {
            if (record.Length - at < 2 || record.Length - at - 2 < record[at + 1])
            {
                return false;
            }
            inputs.SetInput(p, record.Slice(at + 2, record[at + 1]), WireFlags.ToRunner((WireInputFlags)record[at]));
            at += 2 + record[at + 1];
            if (at >= record.Length || record.Length - at - 1 < record[at])
            {
                return false;
            }
            if (record[at] > 0)
            {
                inputs.SetPlayerData(p, record.Slice(at + 1, record[at]).ToArray());
            }
            at += 1 + record[at];
        }
        return at == record.Length;
    }

    /// <summary>
    /// A seated human whose seat the relay gave up in this tick has left the match. One who is only away (its
    /// connection dropped and it may come back) is flagged not present without the relay's mark, and has not.
    /// </summary>
    private void SeeLeaves(ReadOnlySpan<byte> record, TickInputs inputs)
    {
        var seats = Setup.Seats;
        var at = 5;
        for (var p = 0; p < inputs.PlayerCount; p++)
        {
            if (p < seats.Count && seats[p] is { } seat && !mLeft[p] && (record[at] & MatchRelay.SEAT_GIVEN_UP) != 0)
            {
                mLeft[p] = true;
                mVerdicts.PlayerLeft(Setup, seat, inputs.Tick);
            }
            at += 2 + record[at + 1];
            at += 1 + record[at];
        }
    }

    private void Finish(Frame frame)
    {
        var planes = new List<PlaneResult>();
        var iterator = frame.GetAllPlanes();
        while (iterator.Next())
        {
            var plane = iterator.Current;
            planes.Add(new PlaneResult(plane->Player, plane->Team, plane->Fields.Kills, plane->Fields.Deaths));
        }
        planes.Sort((a, b) => a.PlayerIndex.CompareTo(b.PlayerIndex));
        var winner = frame.Global->GameController.Winner;
        mRecorder!.Complete();
        mRecorder.Dispose();
        mRecorder = null;
        var recording = mRecording!.ToArray();
        mDone = true;
        mMetrics.CountFinished();
        mLog.LogInformation("Room {Room} match {Match} ended at tick {Tick}: winner {Winner}, recording {Bytes} bytes",
            Setup.RoomName, Setup.MatchId, frame.Number, winner, recording.Length);
        mVerdicts.MatchFinished(new FinishedMatch(Setup, frame.Number, mTime.GetUtcNow().ToUnixTimeMilliseconds(), winner, planes,
            (bool[])mLeft.Clone(), recording));
    }

    /// <summary>Everyone left before the end: the humans still seated have left too.</summary>
    private void Abandon()
    {
        var seats = Setup.Seats;
        for (var p = 0; p < seats.Count; p++)
        {
            if (seats[p] is { } seat && !mLeft[p])
            {
                mLeft[p] = true;
                mVerdicts.PlayerLeft(Setup, seat, NewestTick);
            }
        }
        mDone = true;
        mLog.LogInformation("Room {Room} match {Match} left by everyone at tick {Tick} before its end", Setup.RoomName, Setup.MatchId, NewestTick);
    }

    private void Fail(string what, Exception? e)
    {
        mFailed = true;
        mDone = true;
        mMetrics.CountFailed();
        mLog.LogError(e, "Referee of room {Room} match {Match} {What}; the match is not judged", Setup.RoomName, Setup.MatchId, what);
    }

    private void ServeSnapshot()
    {
        if (Volatile.Read(ref mSnapshotRequest) is not { } request)
        {
            return;
        }
        if (!mDone && mFrame is null)
        {
            return;
        }
        Interlocked.CompareExchange(ref mSnapshotRequest, null, request);
        if (mDone || mFrame is not { } frame)
        {
            request.TrySetException(new InvalidOperationException("The referee of this match has stopped."));
            return;
        }
        request.TrySetResult(new RefereeSnapshot(frame.Number, frame.Serialize(), frame.CalculateChecksum(true)));
    }

    /// <summary>The rules' log lines of this match: information at debug level, the first errors as warnings, the rest counted.</summary>
    private sealed class LogSink(MatchReferee referee) : ISimulationLogSink
    {
        public void Write(SimulationLogLevel level, string message)
        {
            if (level != SimulationLogLevel.Error)
            {
                referee.mLog.LogDebug("Room {Room} simulation: {Message}", referee.Setup.RoomName, message);
                return;
            }
            var errors = ++referee.mSimulationErrors;
            if (errors <= MAX_LOGGED_SIMULATION_ERRORS)
            {
                referee.mLog.LogWarning("Room {Room} simulation error: {Message}{More}", referee.Setup.RoomName, message,
                    errors == MAX_LOGGED_SIMULATION_ERRORS ? " (further errors of this match are not logged)" : "");
            }
        }
    }
}
