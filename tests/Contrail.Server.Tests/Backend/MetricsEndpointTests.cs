/*
 * Checks the metrics endpoint from the outside, by reading its text as a scraper would. The main
 * test starts a server with rooms and back-end, logs two players in, plays a match between them
 * and causes one error of each kind it wants counted. It then scrapes and looks up single samples
 * with Value, and scrapes again after the database is taken down. The other tests cover the off
 * switch and, without a server, the rule for which addresses may scrape.
 */
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Contrail.Protocol;
using LiteNetLib;
using Microsoft.Extensions.DependencyInjection;

namespace Contrail.Server.Tests;

/// <summary>
/// Instruments are seen by every metrics listener in the process, so the scrape test runs alone: no other test's
/// room service or back-end adds to what it reads.
/// </summary>
[CollectionDefinition(nameof(MetricsCollection), DisableParallelization = true)]
public sealed class MetricsCollection;

[Collection(nameof(MetricsCollection))]
public sealed class MetricsEndpointTests : IDisposable
{
    private readonly SqliteDatabase mDatabase = new();

    /// <summary>
    /// Runs after the test method has ended, by which time its await using has already stopped the
    /// host that used the database.
    /// </summary>
    public void Dispose() => mDatabase.Dispose();

    [Fact]
    public async Task TheScrapeEndpointShowsRoomsMatchesTicksDropsRefereeLagRequestsAndDatabaseErrors()
    {
        var options = await OptionsAsync(o => o.Rooms = new RoomServerOptions { Port = 0, MatchStartDelayMs = 50 });
        await using var host = await ContrailServerHost.StartAsync(options);
        using var http = new HttpClient { BaseAddress = host.BackendUrl, Timeout = TimeSpan.FromSeconds(30) };
        var client = new BackendClient(http);
        var first = await client.LoginAsync("device-1");
        var second = await client.LoginAsync("device-2");
        // The one request meant to end in 404; the count of exactly 1 further down depends on it.
        await client.SendAsync(HttpMethod.Get, "/client/nothing-here");
        var rooms = host.Services.GetRequiredService<RoomHostedService>().Server!;
        // Taken from the server's own content, so the hash that both peers present matches what
        // the server runs.
        var hash = Contrail.Simulation.ContentHash.Of(rooms.Content);
        using var master = new RawPeer(rooms.Port, ticket: first.Ticket, contentHash: hash);
        using var other = new RawPeer(rooms.Port, ticket: second.Ticket, contentHash: hash);
        RawPeer.IntoOneRoom(master, other);
        master.Send(new StartMatchMessage { RuntimeConfig = RoomServerFixture.RuntimeConfigBytes });
        // Waiting until the second peer has seen tick 30 is what makes the lower bounds of 30
        // below hold.
        RawPeer.PumpUntil(() => other.LastTick >= 30, master, other);
        other.SendRaw([0xFF, 1, 2], DeliveryMethod.ReliableOrdered);
        // The bad message is handled on the server's own time, so the scrape must wait until it is
        // counted.
        RawPeer.PumpUntil(() => rooms.Metrics.MalformedMessages >= 1, master, other);

        var scrape = await http.GetStringAsync(MetricsEndpoints.PATH);

        // Counts that the test controls are compared exactly. Ticks and lag keep growing while the
        // match runs, so those get only a lower bound.
        Assert.Equal(1, Value(scrape, "contrail_rooms_rooms"));
        Assert.Equal(2, Value(scrape, "contrail_rooms_peers"));
        Assert.Equal(1, Value(scrape, "contrail_rooms_matches"));
        Assert.True(Value(scrape, "contrail_rooms_ticks_confirmed_total") >= 30);
        Assert.True(Value(scrape, "contrail_rooms_tick_handoff_delay_milliseconds_count") >= 30);
        Assert.True(Value(scrape, "contrail_rooms_messages_dropped_total", "reason=\"malformed\"") >= 1);
        // The match's referee reports its lag as the relay feeds it.
        Assert.True(Value(scrape, "contrail_referee_lag_count") >= 1);
        // Histogram buckets are cumulative, so the one without an upper limit must equal the total
        // count.
        Assert.Equal(Value(scrape, "contrail_referee_lag_count"), Value(scrape, "contrail_referee_lag_bucket", "le=\"+Inf\""));
        // Value fails on a missing sample, so this also shows that the counter is exported while
        // it is still zero.
        Assert.Equal(0, Value(scrape, "contrail_referee_abandoned_total"));
        Assert.Equal(0, Value(scrape, "contrail_referee_failed_total"));
        // One login for each of the two devices, both answered with 200.
        Assert.Equal(2, Value(scrape, "http_server_request_duration_seconds_count",
            "http_response_status_code=\"200\"", "http_route=\"/client/login\""));
        Assert.Equal(1, Value(scrape, "http_server_request_duration_seconds_count", "http_response_status_code=\"404\""));

        // Comes last because the server cannot use its database afterwards. Health must turn to
        // 503 while the scrape still succeeds, since GetStringAsync throws on an error status.
        await mDatabase.TakeDownAsync(options.Database);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.SendAsync(HttpMethod.Get, BackendRoutes.HEALTH)).Status);
        var afterOutage = await http.GetStringAsync(MetricsEndpoints.PATH);
        Assert.True(Value(afterOutage, "contrail_backend_database_errors_total") >= 1);
    }

    [Fact]
    public async Task TheScrapeEndpointCanBeSwitchedOff()
    {
        var options = await OptionsAsync(o => o.Metrics.Enabled = false);
        await using var host = await ContrailServerHost.StartAsync(options);
        using var http = new HttpClient { BaseAddress = host.BackendUrl, Timeout = TimeSpan.FromSeconds(30) };

        var answer = await new BackendClient(http).SendAsync(HttpMethod.Get, MetricsEndpoints.PATH);

        // Switched off, the path answers with the same status and error code as an unknown path.
        Assert.Equal(HttpStatusCode.NotFound, answer.Status);
        Assert.Equal("NotFound", (string?)answer.Body!["error"]);
    }

    [Theory]
    [InlineData(true, "127.0.0.1", new string[0])]
    [InlineData(true, "127.8.9.10", new string[0])]
    [InlineData(true, "::1", new string[0])]
    [InlineData(true, "::ffff:127.0.0.1", new string[0])]
    [InlineData(false, "10.1.2.3", new string[0])]
    [InlineData(true, "10.1.2.3", new[] { "10.0.0.0/8" })]
    [InlineData(false, "11.1.2.3", new[] { "10.0.0.0/8" })]
    [InlineData(true, "192.168.1.20", new[] { "192.168.1.20" })]
    [InlineData(false, "192.168.1.21", new[] { "192.168.1.20" })]
    [InlineData(true, "fd00::5", new[] { "fd00::/8" })]
    public void OnlyLoopbackAndTheConfiguredNetworksMayScrape(bool expected, string address, string[] allowFrom)
    {
        Assert.Equal(expected, new MetricsOptions { AllowFrom = allowFrom }.Allows(IPAddress.Parse(address)));
    }

    /// <summary>
    /// Creates a new database on each call and runs the callback last, so a test can override any
    /// default.
    /// </summary>
    private async Task<ServerOptions> OptionsAsync(Action<ServerOptions> configure)
    {
        var options = new ServerOptions { HttpAddress = "127.0.0.1", HttpPort = 0, Database = await mDatabase.CreateAsync() };
        configure(options);
        return options;
    }

    /// <summary>The value of the one sample of <paramref name="name"/> whose labels hold all of <paramref name="labels"/>.</summary>
    private static double Value(string scrape, string name, params string[] labels)
    {
        // Splits a line such as contrail_rooms_messages_dropped_total{reason="malformed"} 1 into
        // name, labels and value. Comment lines start with # and do not match. Labels are compared
        // as plain substrings, so their order does not matter.
        var samples = scrape.Split('\n')
            .Select(line => Regex.Match(line, @"^(?<name>[a-z_]+)(\{(?<labels>.*)\})? (?<value>[^ ]+)$"))
            .Where(m => m.Success && m.Groups["name"].Value == name && labels.All(l => m.Groups["labels"].Value.Contains(l, StringComparison.Ordinal)))
            .ToList();
        // No match and several matches both fail, with the whole scrape in the message, so a
        // caller must pass enough labels to single out one sample.
        Assert.True(samples.Count == 1, $"{samples.Count} samples of {name} {string.Join(",", labels)} in:\n{scrape}");
        // The format uses a point for decimals, whatever the culture of the machine running the
        // test.
        return double.Parse(samples[0].Groups["value"].Value, CultureInfo.InvariantCulture);
    }
}
