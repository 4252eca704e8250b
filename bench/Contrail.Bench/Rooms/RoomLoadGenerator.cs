using System.Diagnostics;
using System.Globalization;
using Contrail.Protocol;
using Contrail.Server;
using Contrail.Simulation;

namespace Contrail.Bench;

/// <summary>
/// Load generator for the room service, relay and referees: N concurrent matches of six raw clients (each signed in
/// as an account of its own) against one in-process server, reporting the server threads' CPU, the referees' CPU and
/// how far behind the relay they are, memory, confirmed ticks per second, the delay from a tick's due time to its
/// broadcast, and missed ticks.
/// </summary>
public static class RoomLoadGenerator
{
    private const int PLAYERS = 6;
    private const int PUMP_THREADS = 8;
    private static readonly string[] mServerThreads = ["Contrail room", "LogicThread", "ReceiveThread"];
    // /proc shows at most 15 characters of a thread name.
    private static readonly string[] mRefereeThreads = ["Contrail refere"];

    /// <summary>
    /// Arguments: --matches N[,N...] --seconds S [--tick-nice N] (the server's tick thread nice value; 0 leaves it)
    /// [--referee-threads N] (0: the server's default).
    /// </summary>
    public static void Run(string[] args)
    {
        var matches = new[] { 50, 100, 200 };
        var seconds = 10;
        var nice = new RoomServerOptions().TickThreadNice;
        var refereeThreads = 0;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--matches":
                    matches = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                    break;
                case "--seconds":
                    seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--tick-nice":
                    nice = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--referee-threads":
                    refereeThreads = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; use --matches N[,N...] --seconds S [--tick-nice N] [--referee-threads N]");
                    return;
            }
        }
        Console.WriteLine("matches clients server-cpu% referee-cpu% behind-p99 behind-max refereed/s rss-MB gc-heap-MB ticks/s p50-ms p99-ms max-ms a50-ms a99-ms missed malformed rejected rate-limited gc0  gc2 alloc-MB/s up-B/s down-B/s");
        foreach (var n in matches)
        {
            RunOnce(n, seconds, nice, refereeThreads);
        }
    }

    private static void RunOnce(int matchCount, int seconds, int nice, int refereeThreads)
    {
        var folder = Directory.CreateTempSubdirectory("contrail-rooms-load-").FullName;
        var store = new SqlitePlayerStore(Path.Combine(folder, "contrail.db"));
        store.MigrateAsync(CancellationToken.None).GetAwaiter().GetResult();
        var sessions = new SessionService(store, new ServerOptions(), TimeProvider.System);
        var tickets = Enumerable.Range(0, matchCount * PLAYERS)
            .Select(i => sessions.LoginAsync("load-" + i, true, CancellationToken.None).GetAwaiter().GetResult()!.Value.Ticket)
            .ToArray();
        // Every simulated client comes from this machine's one address.
        using var server = RoomServer.Start(new RoomServerOptions
        {
            Port = 0,
            MaxPeers = 10000,
            MaxPeersPerAddress = 0,
            MaxRooms = 10000,
            TickThreadNice = nice,
            RefereeThreads = refereeThreads,
            JoinLobbyTimeoutMs = 60_000,
        }, new RoomServices { Seats = new SessionSeatChecker(sessions, store), Matches = store });
        var hash = ContentHash.Of(server.Content);
        var config = RuntimeConfig.ToByteArray(GameContent.CreateRuntimeConfig(server.Content));
        // Every client is pumped from the start, so that waiting ones keep answering pings while others set up.
        var arrivals = new ArrivalRecorder { Epoch = server.TickEpochTimestamp };
        var clients = Enumerable.Range(0, matchCount * PLAYERS).Select(i => new BenchClient(server.Port, arrivals, tickets[i], hash, i)).ToArray();
        using var stop = new CancellationTokenSource();
        var pumps = Enumerable.Range(0, PUMP_THREADS).Select(t => StartBackground(() =>
        {
            var mine = clients.Where((_, i) => i % PUMP_THREADS == t).ToArray();
            while (!stop.IsCancellationRequested)
            {
                foreach (var c in mine)
                {
                    c.Pump();
                }
                Thread.Sleep(1);
            }
        })).ToList();
        WaitUntil(() => clients.All(c => c.InLobby));
        for (var m = 0; m < matchCount; m++)
        {
            var group = clients[(m * PLAYERS)..((m + 1) * PLAYERS)];
            group[0].Send(new CreateRoomMessage { MaxPlayers = PLAYERS });
            WaitUntil(() => group[0].InRoom);
            foreach (var c in group.Skip(1))
            {
                c.Send(new JoinRandomRoomMessage());
            }
            WaitUntil(() => group.All(c => c.InRoom) && group[0].RoomPlayers == PLAYERS);
            group[0].Send(new StartMatchMessage { RuntimeConfig = config });
            WaitUntil(() => group.All(c => c.PlayerIndex >= 0));
        }

        Thread.Sleep(2000);
        server.Metrics.ResetTickTiming();
        server.RefereeMetrics.ResetTiming();
        arrivals.Enabled = true;
        var cpuBefore = ThreadCpu(mServerThreads);
        var refereeCpuBefore = ThreadCpu(mRefereeThreads);
        var gen0Before = GC.CollectionCount(0);
        var gen2Before = GC.CollectionCount(2);
        var allocBefore = GC.GetTotalAllocatedBytes();
        var bytesBefore = clients.Select(c => c.WireBytes).ToArray();
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var elapsed = wall.Elapsed.TotalSeconds;
        var bytesAfter = clients.Select(c => c.WireBytes).ToArray();
        // Per client, IP and UDP headers included.
        var up = bytesAfter.Select((b, i) => b.Up - bytesBefore[i].Up).Average() / elapsed;
        var down = bytesAfter.Select((b, i) => b.Down - bytesBefore[i].Down).Average() / elapsed;
        var cpu = (ThreadCpu(mServerThreads) - cpuBefore) / elapsed * 100;
        var refereeCpu = (ThreadCpu(mRefereeThreads) - refereeCpuBefore) / elapsed * 100;
        var behind99 = server.RefereeMetrics.TicksBehindPercentile(99);
        var behindMax = server.RefereeMetrics.TicksBehindPercentile(100);
        var refereed = server.RefereeMetrics.TicksSimulated / elapsed;
        var confirmed = server.Metrics.ConfirmedTicks;
        var p50 = server.Metrics.TickDelayPercentileMs(50);
        var p99 = server.Metrics.TickDelayPercentileMs(99);
        var max = server.Metrics.TickDelayPercentileMs(100);
        var missed = server.Metrics.MissedTicks;
        var gen0 = GC.CollectionCount(0) - gen0Before;
        var gen2 = GC.CollectionCount(2) - gen2Before;
        var allocated = (GC.GetTotalAllocatedBytes() - allocBefore) / elapsed / (1024.0 * 1024.0);
        var a50 = arrivals.PercentileMs(50);
        var a99 = arrivals.PercentileMs(99);
        var rss = Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0);
        var heap = GC.GetTotalMemory(false) / (1024.0 * 1024.0);
        stop.Cancel();
        pumps.ForEach(p => p.Join());
        var stuck = clients.Count(c => c.LastTick < 60);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{matchCount,7} {clients.Length,7} {cpu,11:F1} {refereeCpu,12:F1} {behind99,10} {behindMax,10} {refereed,10:F0} {rss,6:F0} {heap,10:F0} {confirmed / elapsed,7:F0} {p50,6:F2} {p99,6:F2} {max,6:F2} {a50,6:F2} {a99,6:F2} {missed,6} {server.Metrics.MalformedMessages,9} {server.Metrics.RejectedMessages,8} {server.Metrics.RateLimitedMessages,12} {gen0,4} {gen2,4} {allocated,10:F1} {up,6:F0} {down,8:F0}"));
        if (stuck > 0)
        {
            Console.WriteLine($"warning: {stuck} clients received fewer than 60 ticks");
        }
        if (server.RefereeMetrics.RefereesAbandoned + server.RefereeMetrics.RefereesFailed > 0)
        {
            Console.WriteLine($"warning: {server.RefereeMetrics.RefereesAbandoned} referees fell out of the history, {server.RefereeMetrics.RefereesFailed} failed");
        }
        foreach (var c in clients)
        {
            c.Stop();
        }
        server.Stop();
        store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }

    internal static Thread StartBackground(ThreadStart work)
    {
        var thread = new Thread(work) { IsBackground = true };
        thread.Start();
        return thread;
    }

    /// <summary>Waits for a step of the set-up; fails after <paramref name="seconds"/>.</summary>
    internal static void WaitUntil(Func<bool> condition, int seconds = 20)
    {
        var deadline = Stopwatch.GetTimestamp() + seconds * Stopwatch.Frequency;
        while (!condition())
        {
            if (Stopwatch.GetTimestamp() > deadline)
            {
                throw new TimeoutException("load generator set-up did not complete");
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// CPU seconds of the threads whose names start with one of <paramref name="names"/> (the server's own and
    /// LiteNetLib's receive and send threads, or the referees'; the clients run in manual mode without threads),
    /// found by name in /proc. Linux only; 0 elsewhere.
    /// </summary>
    private static double ThreadCpu(string[] names)
    {
        const string TASKS = "/proc/self/task";
        if (!Directory.Exists(TASKS))
        {
            return 0;
        }
        var seconds = 0.0;
        foreach (var task in Directory.GetDirectories(TASKS))
        {
            try
            {
                var name = File.ReadAllText(Path.Combine(task, "comm"));
                if (!names.Any(n => name.StartsWith(n, StringComparison.Ordinal)))
                {
                    continue;
                }
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // utime and stime are fields 14 and 15 of stat, in clock ticks of 1/100 s.
                seconds += (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
            }
            catch (IOException)
            {
            }
        }
        return seconds;
    }
}
