using System.Threading.Channels;
using Contrail.Protocol;
using Contrail.Simulation;

namespace Contrail.Server;

/// <summary>
/// Writes what the referees decide, one piece at a time off their workers: a leaver's loss when the referee sees
/// the leave, and at a match's end every seated human's trophy change (the trophy formula against the stored
/// totals), then the recorded match. The ledger makes each change apply once per match and player, so a write
/// tried again after a failure never counts twice. <see cref="ResultStored"/> reports each stored change.
/// </summary>
public sealed class MatchResultWriter : IMatchVerdicts, IAsyncDisposable
{
    private const int ATTEMPTS = 5;

    private readonly IMatchStore mStore;
    private readonly TimeProvider mTime;
    private readonly ILogger mLog;
    private readonly Action? mTrophiesChanged;
    private readonly Channel<Func<CancellationToken, Task>> mWork = Channel.CreateUnbounded<Func<CancellationToken, Task>>(
        new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource mStop = new();
    private readonly Task mLoop;
    private long mPending;

    /// <summary>A writer into <paramref name="store"/>; <paramref name="trophiesChanged"/> is called after every trophy write, for caches of the rankings.</summary>
    public MatchResultWriter(IMatchStore store, TimeProvider time, ILogger log, Action? trophiesChanged = null)
    {
        mStore = store;
        mTime = time;
        mLog = log;
        mTrophiesChanged = trophiesChanged;
        mLoop = Task.Run(RunAsync);
    }

    /// <summary>A trophy change stored for a player (the player id and what to tell that player); on the writer's thread.</summary>
    public event Action<string, MatchResultMessage>? ResultStored;

    /// <summary>Pieces of work queued or running.</summary>
    public long Pending => Interlocked.Read(ref mPending);

    /// <summary>Draws the base of a trophy change (25 … 35 inclusive). Tests replace it.</summary>
    public Func<int> DrawBase { get; set; } = () => Random.Shared.Next(TrophyFormula.MIN_BASE, TrophyFormula.MAX_BASE + 1);

    public void PlayerLeft(RefereeSetup setup, RefereeSeat seat, int tick) => Queue(async cancel =>
    {
        var entries = await mStore.ApplyTrophiesAsync(setup.MatchId, [seat.PlayerId],
            totals => new Dictionary<string, int>(StringComparer.Ordinal)
            {
                // A loss without team lists, kills or deaths: the base alone, as the game's pending loss is.
                [seat.PlayerId] = TrophyFormula.LimitChange(totals[seat.PlayerId], -DrawBase()),
            },
            mTime.GetUtcNow().ToUnixTimeMilliseconds(), cancel);
        mTrophiesChanged?.Invoke();
        var entry = entries[seat.PlayerId];
        mLog.LogInformation("Room {Room} match {Match}: {Player} left at tick {Tick}, trophies {Change:+0;-0;0} to {Total}",
            setup.RoomName, setup.MatchId, seat.PlayerId, tick, entry.Change, entry.Total);
        Report(setup, seat.PlayerId, entry);
    });

    public void MatchFinished(FinishedMatch match) => Queue(async cancel =>
    {
        var setup = match.Setup;
        var humans = setup.Seats.OfType<RefereeSeat>().ToArray();
        var seated = humans.Where(s => !match.LeftEarly[s.PlayerIndex]).ToArray();
        var entries = await mStore.ApplyTrophiesAsync(setup.MatchId, humans.Select(s => s.PlayerId).ToArray(),
            totals => Decide(match, seated, totals), mTime.GetUtcNow().ToUnixTimeMilliseconds(), cancel);
        mTrophiesChanged?.Invoke();
        var players = humans.Select(seat =>
        {
            var plane = match.Planes.FirstOrDefault(p => p.PlayerIndex == seat.PlayerIndex);
            return new RecordedPlayer(seat.PlayerIndex, seat.PlayerId, seat.DisplayName, (int)(plane?.Team ?? Team.NotSet),
                plane?.Kills ?? 0, plane?.Deaths ?? 0, entries.GetValueOrDefault(seat.PlayerId)?.Change ?? 0, match.LeftEarly[seat.PlayerIndex]);
        }).ToArray();
        await SaveOnceAsync(new RecordedMatch(setup.MatchId, setup.StartedAt, match.EndedAt, match.EndTick, (int)match.Winner, players,
            match.Recording), cancel);
        foreach (var seat in seated)
        {
            if (entries.TryGetValue(seat.PlayerId, out var entry))
            {
                Report(setup, seat.PlayerId, entry);
            }
        }
    });

    /// <summary>Waits until everything queued so far is written (or given up), for tests and shutdown.</summary>
    public async Task DrainAsync(TimeSpan timeout)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (Pending > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(started) < timeout)
        {
            await Task.Delay(10);
        }
    }

    public async ValueTask DisposeAsync()
    {
        mWork.Writer.TryComplete();
        try
        {
            // Stop() waits on this from a thread that may own a synchronization context: never come back to it.
            await mLoop.WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            await mStop.CancelAsync().ConfigureAwait(false);
        }
        mStop.Dispose();
    }

    /// <summary>Each seated human's change by the trophy formula; a draw changes nothing (a change of 0 is recorded).</summary>
    private IReadOnlyDictionary<string, int> Decide(FinishedMatch match, IReadOnlyList<RefereeSeat> seated, IReadOnlyDictionary<string, int> totals)
    {
        var changes = new Dictionary<string, int>(StringComparer.Ordinal);
        if (match.Winner == Team.NotSet)
        {
            foreach (var seat in seated)
            {
                changes[seat.PlayerId] = 0;
            }
            return changes;
        }
        var setup = match.Setup;
        foreach (var seat in seated)
        {
            var mine = match.Planes.FirstOrDefault(p => p.PlayerIndex == seat.PlayerIndex);
            if (mine is null)
            {
                continue;
            }
            var own = new List<int>();
            var enemy = new List<int>();
            foreach (var plane in match.Planes)
            {
                var other = plane.PlayerIndex < setup.Seats.Count ? setup.Seats[plane.PlayerIndex] : null;
                var trophies = other is not null ? totals.GetValueOrDefault(other.PlayerId)
                    : plane.PlayerIndex < setup.BotTrophies.Count ? setup.BotTrophies[plane.PlayerIndex] : 0;
                (plane.Team == mine.Team ? own : enemy).Add(trophies);
            }
            var change = TrophyFormula.Calculate(mine.Team == match.Winner, own, enemy, mine.Kills, mine.Deaths, DrawBase(), out var fellBack);
            if (fellBack)
            {
                mLog.LogWarning("Match {Match}: the trophy result of {Player} fell outside 10 … 50 and was replaced by its base", setup.MatchId, seat.PlayerId);
            }
            changes[seat.PlayerId] = TrophyFormula.LimitChange(totals.GetValueOrDefault(seat.PlayerId), change);
        }
        return changes;
    }

    private async Task SaveOnceAsync(RecordedMatch match, CancellationToken cancel)
    {
        try
        {
            await mStore.SaveMatchAsync(match, cancel);
        }
        catch (System.Data.Common.DbException)
        {
            // An earlier attempt may have stored it with only its answer lost; otherwise the failure stands.
            if (await mStore.ReadRecordingAsync(match.Id, cancel) is null)
            {
                throw;
            }
        }
    }

    private void Report(RefereeSetup setup, string playerId, TrophyEntry entry) =>
        ResultStored?.Invoke(playerId, new MatchResultMessage { MatchId = setup.MatchId, TrophyChange = entry.Change, Trophies = entry.Total });

    private void Queue(Func<CancellationToken, Task> work)
    {
        Interlocked.Increment(ref mPending);
        if (!mWork.Writer.TryWrite(work))
        {
            Interlocked.Decrement(ref mPending);
            mLog.LogError("A match result arrived after the writer stopped and is not stored");
        }
    }

    private async Task RunAsync()
    {
        await foreach (var work in mWork.Reader.ReadAllAsync())
        {
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    await work(mStop.Token);
                    break;
                }
                catch (Exception e) when (e is not OperationCanceledException && attempt < ATTEMPTS)
                {
                    mLog.LogWarning(e, "Writing a match result failed (attempt {Attempt} of {Attempts}); trying again", attempt, ATTEMPTS);
                    await Task.Delay(TimeSpan.FromSeconds(1 << attempt), mStop.Token).ContinueWith(_ => { }, TaskScheduler.Default);
                }
                catch (Exception e)
                {
                    mLog.LogError(e, "Writing a match result failed for good; it is not stored");
                    break;
                }
            }
            Interlocked.Decrement(ref mPending);
        }
    }
}
