/*
 * Measures the player back-end end to end, over real HTTP against a server running in the same
 * process. RunAsync parses the arguments, picks SQLite or PostgreSQL, starts the host, logs the
 * clients in and then runs the phases one after another. The session tickets from LoginAsync are
 * the state carried between steps: a client is one ticket, and the HttpClient is shared.
 * RunPhaseAsync turns each ticket into a closed loop over CallAsync, so a slow server lowers the
 * request rate instead of building a queue. Login has to come before the calls, and the warm-up
 * before the reported phases.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Contrail.Protocol;
using Contrail.Server;
using Microsoft.Extensions.Logging;

namespace Contrail.Bench;

/// <summary>
/// Load on the player back-end: starts the server in-process on loopback, logs in N clients, and has each
/// call GetInitialData, then SaveTrophies, back to back for a fixed time; reports requests per second and
/// latency percentiles of each phase.
/// </summary>
public static class BackendLoad
{
    /// <summary>
    /// Returns 2 after printing the usage text when the arguments don't parse, and 0 when the
    /// phases have run. Failed calls within a phase show up in its error count and leave the exit
    /// code at 0.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var options = BackendLoadOptions.Parse(args);
        if (options is null)
        {
            await Console.Error.WriteLineAsync(BackendLoadOptions.USAGE);
            return 2;
        }
        PostgresSandbox? sandbox = null;
        // Created even for a PostgreSQL run, because the SQLite path is set first and the
        // connection string is added to the same options afterwards.
        var folder = Directory.CreateTempSubdirectory("contrail-bench-");
        try
        {
            var database = new DatabaseOptions { SqlitePath = Path.Combine(folder.FullName, "bench.db") };
            if (options.Database == "postgres")
            {
                if (options.PostgresConnectionString is null)
                {
                    sandbox = await PostgresSandbox.StartAsync();
                }
                // The sandbox is non-null here whenever it is needed: it was started just above
                // exactly when no connection string was given.
                database.PostgresConnectionString = options.PostgresConnectionString ?? sandbox!.ConnectionString;
            }
            // Declared inside the try so that the host is disposed before the finally block runs;
            // the server has let go of its database by the time the cluster is stopped and the
            // folder deleted. Port 0 leaves the choice of a free port to the system, so the
            // address must be read back from the host.
            await using var host = await ContrailServerHost.StartAsync(new ServerOptions
            {
                HttpAddress = "127.0.0.1",
                HttpPort = 0,
                Database = database,
                // The load measures what the server can serve, not its limits: one address logs in every client
                // and each client calls as fast as it is answered.
                Backend = new BackendOptions { LoginsPerMinutePerAddress = 0, RequestsPerMinutePerPlayer = 0 },
                ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning).AddConsole(),
            });
            // One connection per client keeps calls from waiting inside the handler, which would
            // be counted as server latency. Cookies are off because the clients share this handler
            // and are told apart by their ticket header.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients, UseCookies = false })
            {
                BaseAddress = host.BackendUrl,
            };
            Console.WriteLine($"backend load: {options.Clients} clients, {options.Seconds} s per phase, " +
                $"{options.Database}, {Environment.ProcessorCount} logical processors, server at {host.BackendUrl}");
            var tickets = await Task.WhenAll(Enumerable.Range(0, options.Clients).Select(i => LoginAsync(http, $"bench-{i}")));
            // Fill the leaderboard so GetInitialData answers a full top 20.
            await Task.WhenAll(tickets.Select((t, i) => CallAsync(http, t, BackendNames.SAVE_TROPHIES, "{\"parameter\":{\"trophies\":" + (i * 7) + "}}")));

            // Runs for 2 s at most: 10 s per phase gives a 2 s warm-up, 0.5 s gives 0.5 s. Its
            // timings are dropped.
            await RunPhaseAsync(http, tickets, "warm-up", BackendNames.GET_INITIAL_DATA, _ => "", Math.Min(2, options.Seconds), report: false);
            await RunPhaseAsync(http, tickets, "GetInitialData", BackendNames.GET_INITIAL_DATA, _ => "", options.Seconds, report: true);
            // The counter n is kept per client and starts at 0, so a client sends 0, 1, 2 and so
            // on up to 4999, then 0 again.
            await RunPhaseAsync(http, tickets, "SaveTrophies", BackendNames.SAVE_TROPHIES,
                n => "{\"parameter\":{\"trophies\":" + (n % 5000) + "}}", options.Seconds, report: true);
            return 0;
        }
        finally
        {
            if (sandbox is not null)
            {
                await sandbox.DisposeAsync();
            }
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Throws on a non-success status, which ends the run, since a client without a ticket has
    /// nothing to send later. In the raw string only doubled braces interpolate, so bench-0 gives
    /// {"customId":"bench-0"}.
    /// </summary>
    private static async Task<string> LoginAsync(HttpClient http, string customId)
    {
        using var response = await http.PostAsync(BackendRoutes.LOGIN, Body($$"""{"customId":"{{customId}}"}"""));
        response.EnsureSuccessStatusCode();
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        return (string)body["sessionTicket"]!;
    }

    /// <summary>
    /// Returns false for a non-success status, while a transport failure throws and ends the phase.
    /// SendAsync completes once the content is buffered, so a latency measured around this call
    /// covers the full response.
    /// </summary>
    private static async Task<bool> CallAsync(HttpClient http, string ticket, string function, string body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.Function(function)) { Content = Body(body) };
        request.Headers.TryAddWithoutValidation(BackendRoutes.SESSION_TICKET_HEADER, ticket);
        using var response = await http.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
        return response.IsSuccessStatusCode;
    }

    private static async Task RunPhaseAsync(HttpClient http, string[] tickets, string name, string function,
        Func<long, string> body, double seconds, bool report)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        var started = Stopwatch.GetTimestamp();
        // Each client has its own list, error count and counter, so the tasks need no locking; the
        // results are merged after the last one ends.
        var perClient = await Task.WhenAll(tickets.Select(ticket => Task.Run(async () =>
        {
            var latencies = new List<long>(1 << 14);
            var errors = 0;
            long n = 0;
            // The deadline is checked before a call starts, so a call in flight at that moment is
            // finished and counted.
            while (Stopwatch.GetTimestamp() < deadline)
            {
                var t0 = Stopwatch.GetTimestamp();
                if (!await CallAsync(http, ticket, function, body(n++)))
                {
                    errors++;
                }
                // Failed calls are recorded as well, so they are part of the request total and the
                // percentiles.
                latencies.Add(Stopwatch.GetTimestamp() - t0);
            }
            return (latencies, errors);
        })));
        // Taken after the last client has finished, so the rate divides by the time that the late
        // calls really used, not by the nominal length.
        var elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        if (!report)
        {
            return;
        }
        var all = perClient.SelectMany(c => c.latencies).Order().ToArray();
        var failed = perClient.Sum(c => c.errors);
        // Picks the sample at fraction times count, rounded down, and converts ticks to
        // milliseconds. With 200 samples p99 reads index 198; the maximum would read index 200 and
        // is clamped to 199. No samples give 0.
        double Ms(double fraction) => all.Length == 0 ? 0 : all[(int)Math.Min(all.Length - 1, fraction * all.Length)] * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine($"{name,-15} {all.Length,9} requests  {all.Length / elapsed,9:F0} /s  " +
            $"p50 {Ms(0.50),6:F2} ms  p99 {Ms(0.99),6:F2} ms  max {Ms(1.0),7:F2} ms  errors {failed}");
    }

    private static ByteArrayContent Body(string json)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return content;
    }
}
