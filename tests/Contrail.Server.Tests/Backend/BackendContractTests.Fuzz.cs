/*
 * Sends a seeded stream of random HTTP requests to a running server and checks that it neither
 * fails nor stores what it refused. Three logged-in players are handed to the fuzzer, and each
 * answer is judged as it arrives: no 5xx status, and an error body on refusals. Answers with
 * status 200 also update a small model of each player's trophies, name and event count. When the
 * loop ends, the store is read directly and compared with that model, and custom ids that were
 * only refused must have no account.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Contrail.Protocol;

namespace Contrail.Server.Tests;

public abstract partial class BackendContractTests
{
    /// <summary>
    /// Printed in each failure message together with the request number, so the failing point in
    /// the stream can be found again.
    /// </summary>
    private const int FUZZ_SEED = 20260415;
    /// <summary>
    /// The loop stops at this count or at mFuzzTime, whichever comes first, so a slow machine sends
    /// fewer requests instead of running longer.
    /// </summary>
    private const int FUZZ_REQUESTS = 1500;
    private static readonly TimeSpan mFuzzTime = TimeSpan.FromSeconds(10);

    [SkippableFact]
    public async Task SeededRandomRequestsOnEveryRouteNeverFailTheServerNorStoreWhatWasRefused()
    {
        var (host, client) = await StartAsync(o =>
        {
            // Limits would answer most of the stream with 429; the quota stays small so that path is taken too.
            o.Backend.LoginsPerMinutePerAddress = 0;
            o.Backend.RequestsPerMinutePerPlayer = 0;
            o.Backend.AnalyticsEventsPerPlayerPerDay = 40;
        });
        var players = new List<FuzzPlayer>();
        for (var i = 0; i < 3; i++)
        {
            var login = await client.LoginAsync($"known-{i}");
            players.Add(new FuzzPlayer(login.Ticket!, login.PlayerId!));
        }
        // Header values go out as UTF-8 bytes, so the server also meets text no well-behaved client would send.
        using var handler = new SocketsHttpHandler { RequestHeaderEncodingSelector = (_, _) => Encoding.UTF8 };
        using var http = new HttpClient(handler) { BaseAddress = host.BackendUrl, Timeout = TimeSpan.FromSeconds(30) };
        var fuzz = new HttpFuzzer(new Random(FUZZ_SEED), players);
        // An id can land in both sets, for example refused while no account exists and accepted
        // once one does. Ordinal comparison keeps ids apart that differ only in case.
        var acceptedIds = new HashSet<string>(StringComparer.Ordinal);
        var refusedIds = new HashSet<string>(StringComparer.Ordinal);
        var started = Stopwatch.GetTimestamp();
        var last = "";

        for (var n = 0; n < FUZZ_REQUESTS && Stopwatch.GetElapsedTime(started) < mFuzzTime; n++)
        {
            var call = fuzz.Next();
            var previous = last;
            // Set before sending, so if this call gets no answer the next failure still names it
            // as the request that came before. It is overwritten with the status once an answer is
            // read.
            last = call + " (no answer)";
            using var request = call.ToRequest();
            HttpResponseMessage sent;
            try
            {
                sent = await http.SendAsync(request);
            }
            catch (HttpRequestException e) when (call.Body?.Length > ServerApp.MAX_REQUEST_BODY_BYTES)
            {
                // The server answers 413 and closes the connection while a too-large body is still being sent;
                // the client may see the connection end before it reads the answer.
                Assert.IsType<HttpIOException>(e.InnerException);
                continue;
            }
            catch (HttpRequestException e)
            {
                throw new InvalidOperationException($"request {n} (seed {FUZZ_SEED}): {call} got no answer; before it {previous}", e);
            }
            using var response = sent;
            var text = await response.Content.ReadAsStringAsync();
            var status = (int)response.StatusCode;
            last = $"{call} answered {status}";
            var what = $"request {n} (seed {FUZZ_SEED}): {call} answered {status} {response.Headers} {response.Content.Headers} {text[..Math.Min(text.Length, 300)]}";
            Assert.True(status < 500, what);
            var body = TryParseObject(text);
            // A request that breaks HTTP itself (a NUL in a header) is refused by the web server, which closes the
            // connection, before any of the back-end runs; every other refusal has the error shape.
            var refusedByHttp = status == 400 && response.Headers.ConnectionClose == true && text.Length == 0;
            // An answer to HEAD carries no body by HTTP's rules, so there is no error shape to
            // look for.
            if (status >= 400 && call.Method != HttpMethod.Head && !refusedByHttp)
            {
                Assert.True(body?["error"] is JsonValue && body["message"] is JsonValue, "no error shape: " + what);
            }
            if (call.LoginId is { } id)
            {
                (status == 200 ? acceptedIds : refusedIds).Add(id);
            }
            // Only a 200 to a call made as a known player may change the model; a refused call
            // must leave the stored values as they were.
            if (status != 200 || call.Player is not { } player)
            {
                continue;
            }
            // The expected values come from the server's answers, not from the random request, so
            // the final check compares what the server said with what it kept.
            switch (call.Route)
            {
                case FuzzRoute.GetInitialData or FuzzRoute.SaveTrophies:
                    player.Trophies = (int)body!["result"]!["trophies"]!;
                    break;
                case FuzzRoute.DisplayName:
                    player.Name = (string)body!["displayName"]!;
                    break;
                case FuzzRoute.Analytics:
                    // Added up, because each answer counts only its own upload; trophies and name
                    // are replaced, as those answers give the whole current value.
                    player.Events += (int)body!["accepted"]!;
                    break;
            }
        }

        var store = StoreOf(host);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var player in players)
        {
            var stored = await store.ReadPlayerAsync(player.PlayerId, BackendNames.TROPHIES_STATISTIC, CancellationToken.None);
            Assert.Equal(player.Trophies, stored!.StatisticValue);
            Assert.Equal(player.Name, stored.DisplayName);
            Assert.Equal(player.Events, (await store.ReadEventsAsync(player.PlayerId, CancellationToken.None)).Count);
        }
        // Ids that break the id rules are left out, since this check calls the store directly and
        // not through the route that refuses them.
        foreach (var id in refusedIds.Except(acceptedIds).Where(id => PlayerRules.CheckCustomId(id) is null))
        {
            // With account creation off, null means that no account exists under this id.
            Assert.Null(await store.LoginAsync(id, false, "check", now, now + 1, 1000, CancellationToken.None));
        }
        // Guards against an empty pass: if no random login had succeeded, the accepted path would
        // have gone untested.
        Assert.NotEmpty(acceptedIds);
    }

    /// <summary>
    /// Gives null for text that is not JSON, an empty body included, and also for valid JSON that
    /// is not an object, such as "[]".
    /// </summary>
    private static JsonObject? TryParseObject(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
