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
/// broadcast, and missed ticks. Beside each size it runs the bare transport (<see cref="BareServer"/>) with as many
/// clients, sending the packet sizes and rates the relay's run had, so both are measured in the same minutes.
/// </summary>
public static class RoomLoadGenerator
{
    private const int PLAYERS = 6;
    private const int PUMP_THREADS = 8;
    private const double GOAL_P99_MS = 5;

    /// <summary>
    /// Silence after which the load's connections end, on both sides: with thousands of clients pumped by a few threads on
    /// a machine that others share, a pump can fall seconds behind while the server still serves its matches.
    /// </summary>
    internal const int DISCONNECT_TIMEOUT_MS = 30_000;
    private static readonly string[] mServerThreads = ["Contrail room", "Contrail tick", "LogicThread", "ReceiveThread"];
    private static readonly string[] mBareThreads = ["Bare", "LogicThread", "ReceiveThread"];
    // /proc shows at most 15 characters of a thread name.
    private static readonly string[] mRefereeThreads = ["Contrail refere"];

    /// <summary>
    /// Arguments: --matches N[,N...] --seconds S [--tick-nice N] (the server's tick thread nice value; 0 leaves it)
    /// [--referee-threads N] [--tick-threads N] (0: the server's defaults) [--baseline on|off|only] (the bare transport
    /// beside each size; on by default).
    /// </summary>
    public static void Run(string[] args)
    {
        var matches = new[] { 50, 100, 200 };
        var seconds = 10;
        var nice = new RoomServerOptions().TickThreadNice;
        var refereeThreads = 0;
        var tickThreads = 0;
        var baseline = "on";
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
                case "--tick-threads":
                    tickThreads = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--baseline" when args[i + 1] is "on" or "off" or "only":
                    baseline = args[i + 1];
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; use --matches N[,N...] --seconds S [--tick-nice N] [--referee-threads N] " +
                        "[--tick-threads N] [--baseline on|off|only]");
                    return;
            }
        }
        var threads = tickThreads == 0 ? RoomServer.DefaultTickThreads : tickThreads;
        Console.WriteLine($"tick threads {threads} (the baseline sends from as many), referee threads {(refereeThreads == 0 ? RefereePool.DefaultThreads : refereeThreads)}");
        Console.WriteLine("run    matches clients server-cpu% referee-cpu% behind-p99 behind-max refereed/s rss-MB gc-heap-MB ticks/s p50-ms p99-ms max-ms a50-ms a99-ms missed malformed rejected rate-limited gc0  gc2 alloc-MB/s packet-B input-B shared% up-B/s down-B/s");
        var held = new Dictionary<string, int> { ["relay"] = 0, ["bare"] = 0 };
        // Until a relay run has measured them: a six-player tick packet with the newest tick and a few repeated, an input with eight.
        var packetBytes = 240;
        var inputBytes = 100;
        foreach (var n in matches)
        {
            if (baseline != "only")
            {
                var relay = RunRelay(n, seconds, nice, refereeThreads, tickThreads);
                Print(relay);
                packetBytes = relay.PacketBytes;
                inputBytes = relay.InputBytes;
                Hold(held, relay);
            }
            if (baseline != "off")
            {
                var bare = RunBare(n, seconds, nice, threads, packetBytes, inputBytes);
                Print(bare);
                Hold(held, bare);
            }
        }
        Console.WriteLine($"largest size run within p99 {GOAL_P99_MS} ms and no missed tick: relay {held["relay"]} matches, bare transport {held["bare"]}" +
            (held["bare"] > 0 ? string.Create(CultureInfo.InvariantCulture, $" (relay / bare {(double)held["relay"] / held["bare"]:F2})") : ""));
    }

    private static void Hold(Dictionary<string, int> held, Result result)
    {
        if (result.P99 <= GOAL_P99_MS && result.Missed == 0)
        {
            held[result.Run] = Math.Max(held[result.Run], result.Matches);
        }
    }

    private static void Print(Result r) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{r.Run,-6} {r.Matches,7} {r.Clients,7} {r.Cpu,11:F1} {r.RefereeCpu,12:F1} {r.Behind99,10} {r.BehindMax,10} {r.Refereed,10:F0} {r.Rss,6:F0} {r.Heap,10:F0} {r.TicksPerSecond,7:F0} {r.P50,6:F2} {r.P99,6:F2} {r.Max,6:F2} {r.A50,6:F2} {r.A99,6:F2} {r.Missed,6} {r.Malformed,9} {r.Rejected,8} {r.RateLimited,12} {r.Gen0,4} {r.Gen2,4} {r.Allocated,10:F1} {r.PacketBytes,8} {r.InputBytes,7} {r.SharedPercent,7:F1} {r.Up,6:F0} {r.Down,8:F0}"));

    /// <summary>Waits for every client to have connected or joined the lobby: a few seconds, and more for many clients.</summary>
    private static int SetupSeconds(int clients) => 20 + clients / 50;

    private static Result RunRelay(int matchCount, int seconds, int nice, int refereeThreads, int tickThreads)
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
            TickThreads = tickThreads,
            JoinLobbyTimeoutMs = 1000 * SetupSeconds(matchCount * PLAYERS),
            DisconnectTimeoutMs = DISCONNECT_TIMEOUT_MS,
        }, new RoomServices { Seats = new SessionSeatChecker(sessions, store), Matches = store });
        var hash = ContentHash.Of(server.Content);
        var config = RuntimeConfig.ToByteArray(GameContent.CreateRuntimeConfig(server.Content));
        // Every client is pumped from the start, so that waiting ones keep answering pings while others set up.
        var arrivals = new ArrivalRecorder { Epoch = server.TickEpochTimestamp };
        var clients = Enumerable.Range(0, matchCount * PLAYERS).Select(i => new BenchClient(server.Port, arrivals, tickets[i], hash, i)).ToArray();
        using var stop = new CancellationTokenSource();
        var pumps = StartPumps(clients, c => c.Pump(), stop.Token);
        WaitUntil(() => clients.All(c => c.InLobby), SetupSeconds(clients.Length));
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

        // Long enough for the last matches' first checksums, their desyncs and the snapshots sent for them.
        Thread.Sleep(4000);
        server.Metrics.ResetTickTiming();
        server.RefereeMetrics.ResetTiming();
        arrivals.Enabled = true;
        var window = Window.Start(mServerThreads);
        var refereeCpuBefore = ThreadCpu(mRefereeThreads);
        var packetsBefore = clients.Sum(c => c.TickPackets);
        var packetBytesBefore = clients.Sum(c => c.TickPacketBytes);
        var inputsBefore = clients.Sum(c => c.InputsSent);
        var inputBytesBefore = clients.Sum(c => c.InputBytes);
        var (builtBefore, sharedBefore) = server.TickPackets;
        var bytesBefore = clients.Select(c => c.WireBytes).ToArray();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var (built, shared) = server.TickPackets;
        var bytesAfter = clients.Select(c => c.WireBytes).ToArray();
        var result = window.End("relay", matchCount, clients.Length) with
        {
            Up = bytesAfter.Select((b, i) => b.Up - bytesBefore[i].Up).Average() / window.Elapsed,
            Down = bytesAfter.Select((b, i) => b.Down - bytesBefore[i].Down).Average() / window.Elapsed,
            SharedPercent = 100.0 * (shared - sharedBefore) / Math.Max(1, built - builtBefore + shared - sharedBefore),
            RefereeCpu = (ThreadCpu(mRefereeThreads) - refereeCpuBefore) / window.Elapsed * 100,
            Behind99 = server.RefereeMetrics.TicksBehindPercentile(99),
            BehindMax = server.RefereeMetrics.TicksBehindPercentile(100),
            Refereed = server.RefereeMetrics.TicksSimulated / window.Elapsed,
            TicksPerSecond = server.Metrics.ConfirmedTicks / window.Elapsed,
            P50 = server.Metrics.TickDelayPercentileMs(50),
            P99 = server.Metrics.TickDelayPercentileMs(99),
            Max = server.Metrics.TickDelayPercentileMs(100),
            A50 = arrivals.PercentileMs(50),
            A99 = arrivals.PercentileMs(99),
            Missed = server.Metrics.MissedTicks,
            Malformed = server.Metrics.MalformedMessages,
            Rejected = server.Metrics.RejectedMessages,
            RateLimited = server.Metrics.RateLimitedMessages,
            PacketBytes = (int)((clients.Sum(c => c.TickPacketBytes) - packetBytesBefore) / Math.Max(1, clients.Sum(c => c.TickPackets) - packetsBefore)),
            InputBytes = (int)((clients.Sum(c => c.InputBytes) - inputBytesBefore) / Math.Max(1, clients.Sum(c => c.InputsSent) - inputsBefore)),
        };
        stop.Cancel();
        pumps.ForEach(p => p.Join());
        var stuck = clients.Count(c => c.LastTick < 60);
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
        return result;
    }

    /// <summary>The bare transport with as many clients, sending packets of the relay run's sizes at its rates.</summary>
    private static Result RunBare(int matchCount, int seconds, int nice, int threads, int packetBytes, int inputBytes)
    {
        using var server = new BareServer(matchCount * PLAYERS, threads, packetBytes, nice);
        server.Start();
        var arrivals = new ArrivalRecorder { Epoch = server.Epoch };
        using var stop = new CancellationTokenSource();
        // The server makes a match of every six connections in the order they arrive.
        var all = new BareClient[matchCount * PLAYERS];
        for (var i = 0; i < all.Length; i++)
        {
            all[i] = new BareClient(server.Port, arrivals, inputBytes);
        }
        var pumps = StartPumps(all, c => c.Pump(), stop.Token);
        WaitUntil(() => all.All(c => c.Connected), SetupSeconds(all.Length));
        server.StartSending();
        Thread.Sleep(2000);
        server.HandOff.Reset();
        arrivals.Enabled = true;
        var window = Window.Start(mBareThreads);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var result = window.End("bare", matchCount, all.Length) with
        {
            TicksPerSecond = server.HandOff.Count / window.Elapsed,
            P50 = server.HandOff.PercentileMs(50),
            P99 = server.HandOff.PercentileMs(99),
            Max = server.HandOff.PercentileMs(100),
            A50 = arrivals.PercentileMs(50),
            A99 = arrivals.PercentileMs(99),
            Missed = server.HandOff.OverPeriod,
            PacketBytes = packetBytes,
            InputBytes = inputBytes,
        };
        if (server.Lost > 0)
        {
            Console.WriteLine($"warning: the bare server lost {server.Lost} peers");
        }
        stop.Cancel();
        pumps.ForEach(p => p.Join());
        foreach (var c in all)
        {
            c.Stop();
        }
        return result;
    }

    private static List<Thread> StartPumps<T>(T[] clients, Action<T> pump, CancellationToken stop) =>
        Enumerable.Range(0, PUMP_THREADS).Select(t => StartBackground(() =>
        {
            var mine = clients.Where((_, i) => i % PUMP_THREADS == t).ToArray();
            while (!stop.IsCancellationRequested)
            {
                foreach (var c in mine)
                {
                    pump(c);
                }
                Thread.Sleep(1);
            }
        })).ToList();

    /// <summary>One measurement window: wall time, the named threads' CPU and the process's collections and allocations.</summary>
    private sealed class Window
    {
        private readonly string[] mThreads;
        private readonly double mCpuBefore;
        private readonly int mGen0Before = GC.CollectionCount(0);
        private readonly int mGen2Before = GC.CollectionCount(2);
        private readonly long mAllocatedBefore = GC.GetTotalAllocatedBytes();
        private readonly Stopwatch mWall = Stopwatch.StartNew();

        private Window(string[] threads)
        {
            mThreads = threads;
            mCpuBefore = ThreadCpu(threads);
        }

        public double Elapsed => mWall.Elapsed.TotalSeconds;

        public static Window Start(string[] threads) => new(threads);

        public Result End(string run, int matches, int clients)
        {
            var elapsed = Elapsed;
            return new Result
            {
                Run = run,
                Matches = matches,
                Clients = clients,
                Cpu = (ThreadCpu(mThreads) - mCpuBefore) / elapsed * 100,
                Rss = Process.GetCurrentProcess().WorkingSet64 / (1024.0 * 1024.0),
                Heap = GC.GetTotalMemory(false) / (1024.0 * 1024.0),
                Gen0 = GC.CollectionCount(0) - mGen0Before,
                Gen2 = GC.CollectionCount(2) - mGen2Before,
                Allocated = (GC.GetTotalAllocatedBytes() - mAllocatedBefore) / elapsed / (1024.0 * 1024.0),
            };
        }
    }

    /// <summary>One row of the report.</summary>
    private sealed record Result
    {
        public string Run { get; init; } = "";
        public int Matches { get; init; }
        public int Clients { get; init; }
        public double Cpu { get; init; }
        public double RefereeCpu { get; init; }
        public int Behind99 { get; init; }
        public int BehindMax { get; init; }
        public double Refereed { get; init; }
        public double Rss { get; init; }
        public double Heap { get; init; }
        public double TicksPerSecond { get; init; }
        public double P50 { get; init; }
        public double P99 { get; init; }
        public double Max { get; init; }
        public double A50 { get; init; }
        public double A99 { get; init; }
        public long Missed { get; init; }
        public long Malformed { get; init; }
        public long Rejected { get; init; }
        public long RateLimited { get; init; }
        public int Gen0 { get; init; }
        public int Gen2 { get; init; }
        public double Allocated { get; init; }
        public int PacketBytes { get; init; }
        public int InputBytes { get; init; }
        public double SharedPercent { get; init; }

        /// <summary>Bytes each client sent and received per second, IP and UDP headers included.</summary>
        public double Up { get; init; }

        public double Down { get; init; }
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
