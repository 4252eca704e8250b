/*
 * Signs accounts in over HTTP, plays them as BenchClient connections against running nodes, and
 * prints one row per node for each requested match count. RunAsync drives it all: LoginAsync
 * fetches every ticket first, then each step adds matches, lets them run and takes the difference
 * between two ScrapeAsync readings of every node's metrics. Background pump threads service the
 * clients throughout, sharing the client list with the set-up loop under a lock on that list. The
 * delays come from the nodes' own histograms as NodeScrape bucket counts, so percentiles are
 * bucket bounds and not exact times.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Contrail.Protocol;
using Contrail.Simulation;

namespace Contrail.Bench;

/// <summary>
/// Load generator for a running fleet (tools/fleet.sh): raw clients sign in at the nodes' back-ends, connect to the
/// nodes in turn and meet six to a room wherever the lobby places it, matches are added up to each size asked for,
/// and each node's due→hand-off delay, confirmed ticks and late ticks over the window are read from its /metrics.
/// The nodes must run without the per-address limits (every client comes from this machine) and with matches
/// longer than the run.
/// </summary>
public static partial class FleetLoadGenerator
{
    /// <summary>
    /// Both the room size and the number of clients created per match; ticket and seed numbering
    /// also rest on it.
    /// </summary>
    private const int PLAYERS = 6;
    private const int PUMP_THREADS = 8;
    /// <summary>
    /// Given to each set-up wait on its own, not to a match's set-up as a whole.
    /// </summary>
    private const int SETUP_SECONDS = 30;
    private const string DELAY = "contrail_rooms_tick_handoff_delay_milliseconds";

    /// <summary>
    /// Arguments: --nodes HOST:ROOMPORT:HTTPPORT[,...] --matches N[,N...] (ascending; matches are added) --seconds S
    /// --match-seconds M (the nodes' Rooms:MatchSeconds, which gives the content clients must join with; default 3600).
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var nodes = new List<(string Host, int RoomPort, Uri Backend)>();
        var matches = new[] { 150, 300, 450 };
        var seconds = 10;
        var matchSeconds = 3600;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--nodes":
                    nodes = args[i + 1].Split(',').Select(n => n.Split(':')).Select(p =>
                        (p[0], int.Parse(p[1], CultureInfo.InvariantCulture), new Uri($"http://{p[0]}:{p[2]}"))).ToList();
                    break;
                case "--matches":
                    // Sorted because matches are only ever added, and because the last entry then
                    // gives the number of tickets to fetch.
                    matches = args[i + 1].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).Order().ToArray();
                    break;
                case "--seconds":
                    seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--match-seconds":
                    matchSeconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; use --nodes HOST:ROOMPORT:HTTPPORT[,...] --matches N[,N...] --seconds S --match-seconds M");
                    return 2;
            }
        }
        if (nodes.Count == 0)
        {
            Console.Error.WriteLine("--nodes is needed: the room and HTTP ports of every node (tools/fleet.sh prints them)");
            return 2;
        }
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        // The hash and the runtime config both derive from this content, so the match length has
        // to equal the nodes' own setting for the clients to be let in.
        var content = GameContent.ForMatchSeconds(matchSeconds);
        var hash = ContentHash.Of(content);
        var config = RuntimeConfig.ToByteArray(GameContent.CreateRuntimeConfig(content));
        var tickets = await LoginAsync(http, nodes.Select(n => n.Backend).ToList(), matches[^1] * PLAYERS);
        var arrivals = new ArrivalRecorder();
        var clients = new List<BenchClient>();
        using var stop = new CancellationTokenSource();
        // The clients' network managers run in manual mode, so they send and receive nothing
        // unless these threads pump them. The pumps must be running before the first wait below.
        var pumps = Enumerable.Range(0, PUMP_THREADS).Select(t => RoomLoadGenerator.StartBackground(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                BenchClient[] mine;
                lock (clients)
                {
                    // Clients are dealt out by list position. The list only grows at its end, so a
                    // client keeps its position and its thread, and no two pump threads service
                    // the same client. The copy lets the lock go before the pumping starts.
                    mine = clients.Where((_, i) => i % PUMP_THREADS == t).ToArray();
                }
                foreach (var c in mine)
                {
                    c.Pump();
                }
                Thread.Sleep(1);
            }
        })).ToList();

        Console.WriteLine($"fleet of {nodes.Count} nodes; load average before: {LoadAverage()}");
        Console.WriteLine("matches clients node     node-matches ticks/s p50-ms p99-ms late  load-average");
        var started = 0;
        foreach (var target in matches)
        {
            // The count carries over between steps: with 150 and then 300 asked for, the second
            // step sets up 150 more beside the first 150.
            for (; started < target; started++)
            {
                // A match's six players connect to one node in turn; the lobby puts their room where it has the fewest.
                var node = nodes[started % nodes.Count];
                // Each client has its own number for both ticket and pilot seed: match 2 takes 12
                // to 17.
                var group = Enumerable.Range(0, PLAYERS).Select(p => new BenchClient(node.RoomPort, arrivals, tickets[started * PLAYERS + p], hash,
                    started * PLAYERS + p, node.Host)).ToArray();
                lock (clients)
                {
                    clients.AddRange(group);
                }
                // Each wait guards the next message: a room is created only from the lobby, the
                // other five look for a random room only once theirs exists, and the start goes
                // out when the creator counts six players. Setting up one match at a time keeps
                // two half-filled rooms from competing for the random joins.
                RoomLoadGenerator.WaitUntil(() => group.All(c => c.InLobby), SETUP_SECONDS);
                group[0].Send(new CreateRoomMessage { MaxPlayers = PLAYERS });
                RoomLoadGenerator.WaitUntil(() => group[0].InRoom, SETUP_SECONDS);
                foreach (var c in group.Skip(1))
                {
                    c.Send(new JoinRandomRoomMessage());
                }
                RoomLoadGenerator.WaitUntil(() => group.All(c => c.InRoom) && group[0].RoomPlayers == PLAYERS, SETUP_SECONDS);
                group[0].Send(new StartMatchMessage { RuntimeConfig = config });
                RoomLoadGenerator.WaitUntil(() => group.All(c => c.PlayerIndex >= 0), SETUP_SECONDS);
            }
            // Keeps the last match's set-up and first ticks out of the measured window.
            Thread.Sleep(2000);
            var before = await Task.WhenAll(nodes.Select(n => ScrapeAsync(http, n.Backend)));
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var after = await Task.WhenAll(nodes.Select(n => ScrapeAsync(http, n.Backend)));
            // Taken after the second scrape returns, so the rate's divisor includes the time that
            // scrape took.
            var elapsed = wall.Elapsed.TotalSeconds;
            var load = LoadAverage();
            for (var n = 0; n < nodes.Count; n++)
            {
                // Delays, ticks and late counts cover the window alone, while the match count in
                // the row is the later scrape's. The client count and load average are the same on
                // every node's row.
                var window = after[n].Since(before[n]);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{target,7} {clients.Count,7} {nodes[n].Host + ":" + nodes[n].RoomPort,-18} {after[n].Matches,4} {window.Confirmed / elapsed,7:F0} {window.PercentileMs(50),6} {window.PercentileMs(99),6} {window.Late,5}  {load}"));
            }
        }
        stop.Cancel();
        // The pumps have to end before the clients are stopped, or a thread could still be pumping
        // a stopped manager.
        pumps.ForEach(p => p.Join());
        foreach (var c in clients)
        {
            c.Stop();
        }
        // Only warns; the exit code stays 0.
        var stuck = clients.Count(c => c.LastTick < 60);
        if (stuck > 0)
        {
            Console.WriteLine($"warning: {stuck} clients received fewer than 60 ticks");
        }
        return 0;
    }

    /// <summary>
    /// Fetches tickets up to 16 at a time, each task writing only its own slot, so the array needs
    /// no lock. The random run prefix gives every run new account names. Tickets rotate over
    /// back-ends per client but connections rotate per match: with three nodes, ticket 6 comes from
    /// back-end 0 and is used at node 1, so nodes must accept each other's tickets. A failed login
    /// throws and ends the run.
    /// </summary>
    private static async Task<string[]> LoginAsync(HttpClient http, List<Uri> backends, int count)
    {
        var tickets = new string[count];
        var run = Guid.NewGuid().ToString("N")[..8];
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, token) =>
        {
            var url = new Uri(backends[i % backends.Count], BackendRoutes.LOGIN);
            using var response = await http.PostAsJsonAsync(url, new LoginRequest($"fleet-load-{run}-{i}"), BackendJsonContext.Default.LoginRequest, token);
            response.EnsureSuccessStatusCode();
            tickets[i] = (await response.Content.ReadFromJsonAsync(BackendJsonContext.Default.LoginResult, token))!.SessionTicket;
        });
        return tickets;
    }

    private static async Task<NodeScrape> ScrapeAsync(HttpClient http, Uri backend)
    {
        var text = await http.GetStringAsync(new Uri(backend, "/metrics"));
        // Sorted by bound, which puts +Inf last; its cumulative count is the total that NodeScrape
        // relies on.
        var buckets = new SortedDictionary<double, long>();
        long confirmed = 0;
        var matches = 0;
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith(DELAY + "_bucket{", StringComparison.Ordinal) && BucketLine().Match(line) is { Success: true } bucket)
            {
                var bound = bucket.Groups["le"].Value == "+Inf" ? double.PositiveInfinity : double.Parse(bucket.Groups["le"].Value, CultureInfo.InvariantCulture);
                buckets[bound] = long.Parse(bucket.Groups["count"].Value, CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("contrail_rooms_ticks_confirmed_total", StringComparison.Ordinal))
            {
                confirmed = (long)double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("contrail_rooms_matches", StringComparison.Ordinal))
            {
                matches = (int)double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
            }
        }
        return new NodeScrape(buckets, confirmed, matches);
    }

    /// <summary>
    /// Describes the machine running the generator; a dash stands in where there is no
    /// /proc/loadavg.
    /// </summary>
    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ')[..3]) : "-";

    [GeneratedRegex("le=\"(?<le>[^\"]+)\"[^}]*} (?<count>[0-9.e+]+)")]
    private static partial Regex BucketLine();

    /// <summary>One node's cumulative delay buckets (upper bound → count at or below), confirmed ticks and matches.</summary>
    private sealed record NodeScrape(SortedDictionary<double, long> Buckets, long Confirmed, int Matches)
    {
        /// <summary>
        /// Subtracting cumulative counts bound by bound leaves a cumulative histogram of the
        /// window. A bound absent earlier counts as 0.
        /// </summary>
        public NodeScrape Since(NodeScrape earlier) => new(
            new SortedDictionary<double, long>(Buckets.ToDictionary(b => b.Key, b => b.Value - earlier.Buckets.GetValueOrDefault(b.Key))),
            Confirmed - earlier.Confirmed, Matches);

        /// <summary>Ticks handed off later than one tick period after they were due.</summary>
        public long Late => Buckets.Count == 0 ? 0 : Buckets.Last().Value - Buckets.Where(b => b.Key <= 1000.0 / 60).Select(b => b.Value).DefaultIfEmpty(0).Max();

        /// <summary>The bucket bound the percentile falls under ("≤ 5"), the histogram's resolution.</summary>
        public string PercentileMs(double percentile)
        {
            var total = Buckets.Count == 0 ? 0 : Buckets.Last().Value;
            // Without this an empty window would report the lowest bound, since 0 >= 0 holds at
            // once.
            if (total == 0)
            {
                return "-";
            }
            // For 200 ticks the 99th percentile needs 198, and the first bound whose cumulative
            // count reaches that is reported.
            var bound = Buckets.First(b => b.Value >= total * percentile / 100).Key;
            // The text for +Inf relies on 250 ms being the histogram's highest finite bound.
            return double.IsPositiveInfinity(bound) ? ">250" : "≤" + bound.ToString(CultureInfo.InvariantCulture);
        }
    }
}
