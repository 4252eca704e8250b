/*
 * Starts real servers in the test process and checks over HTTP what they answer, store and log.
 * The class is abstract and gets its database engine through the constructor, so each derived
 * class repeats the tests on the engine it passes in. A test calls StartAsync, directly or through
 * StartAndLoginAsync, which creates a database, starts a host on it and wraps an HttpClient around
 * its address. Host and client go into two lists that DisposeAsync clears up after the test.
 * StoreOf reaches behind HTTP into the player store, and AssertError checks the shape that error
 * answers share.
 */
using System.Net;
using Contrail.Protocol;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Contrail.Server.Tests;

/// <summary>
/// The back-end's contract, run against a real server on a loopback port over each database engine.
/// Every test gets its own empty database.
/// </summary>
public abstract partial class BackendContractTests(IBackendDatabase database) : IAsyncLifetime
{
    /// <summary>
    /// Filled by StartAsync. xUnit builds a new instance for each test, so the lists hold just what
    /// one test started.
    /// </summary>
    private readonly List<ContrailServerHost> mHosts = [];
    private readonly List<HttpClient> mClients = [];

    protected IBackendDatabase Database => database;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Clients close their connections before the hosts stop, so a host does not shut down under
    /// connections that the test still holds. A test skipped before it started a host leaves both
    /// lists empty.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var client in mClients)
        {
            client.Dispose();
        }
        foreach (var host in mHosts)
        {
            await host.DisposeAsync();
        }
    }

    /// <summary>Starts a server on a new database; <paramref name="configure"/> may change its options first.</summary>
    protected async Task<(ContrailServerHost Host, BackendClient Client)> StartAsync(Action<ServerOptions>? configure = null,
        CapturedLog? log = null)
    {
        // Throws when the engine cannot run here, which marks the test as skipped before a
        // database is asked for.
        Skip.If(database.SkipReason is not null, database.SkipReason);
        // Port 0 lets the system choose a free port, so servers can run side by side; the address
        // in use is read back from the host below.
        var options = new ServerOptions
        {
            HttpAddress = "127.0.0.1",
            HttpPort = 0,
            Database = await database.CreateAsync(),
            Backend = new BackendOptions { SettingsCacheSeconds = 0 },
            ConfigureLogging = logging =>
            {
                // With a log to capture, the level drops to Trace so that the test sees what is
                // written at the lowest levels too.
                if (log is null)
                {
                    logging.SetMinimumLevel(LogLevel.Warning);
                    return;
                }
                logging.SetMinimumLevel(LogLevel.Trace);
                logging.AddProvider(log);
            },
        };
        // Runs after the defaults are set, so a test can replace any of them, even the database,
        // but before the start, which is when the server receives its options.
        configure?.Invoke(options);
        var host = await ContrailServerHost.StartAsync(options);
        // Recorded as soon as the host runs, so it is disposed even if a later step of the test
        // throws.
        mHosts.Add(host);
        var http = new HttpClient { BaseAddress = host.BackendUrl, Timeout = TimeSpan.FromSeconds(30) };
        mClients.Add(http);
        return (host, new BackendClient(http, host: host));
    }

    protected async Task<BackendClient> StartAndLoginAsync(string customId = "device-1")
    {
        var (_, client) = await StartAsync();
        return await client.LoginAsync(customId);
    }

    protected static IPlayerStore StoreOf(ContrailServerHost host) => host.Services.GetRequiredService<IPlayerStore>();

    /// <summary>
    /// Compares the status and the error code exactly, but asks only that the message is not blank,
    /// so its wording may change freely.
    /// </summary>
    protected static void AssertError(HttpStatusCode expectedStatus, string expectedError,
        (HttpStatusCode Status, System.Text.Json.Nodes.JsonObject? Body) answer)
    {
        Assert.Equal(expectedStatus, answer.Status);
        Assert.NotNull(answer.Body);
        Assert.Equal(expectedError, (string?)answer.Body["error"]);
        Assert.False(string.IsNullOrWhiteSpace((string?)answer.Body["message"]));
    }

    [SkippableFact]
    public async Task LoginCreatesTheAccountOnFirstUseAndFindsItAfterwards()
    {
        var (_, client) = await StartAsync();
        var body = BackendClient.Json(new { customId = "device-1", createAccount = true });

        var first = await client.SendAsync(HttpMethod.Post, BackendRoutes.LOGIN, body);
        var second = await client.SendAsync(HttpMethod.Post, BackendRoutes.LOGIN, body);

        Assert.Equal(HttpStatusCode.OK, first.Status);
        // The same body is sent twice: only the first answer may claim a new account. Both name
        // one player, yet each login hands out a ticket of its own.
        Assert.True((bool)first.Body!["newlyCreated"]!);
        Assert.False((bool)second.Body!["newlyCreated"]!);
        Assert.Equal((string)first.Body["playerId"]!, (string)second.Body["playerId"]!);
        Assert.NotEqual((string)first.Body["sessionTicket"]!, (string)second.Body["sessionTicket"]!);
        Assert.Equal(SessionTickets.TICKET_LENGTH, ((string)first.Body["sessionTicket"]!).Length);
    }

    [SkippableFact]
    public async Task LoginWithoutAccountCreationRefusesAnUnknownId()
    {
        var (_, client) = await StartAsync();

        var answer = await client.SendAsync(HttpMethod.Post, BackendRoutes.LOGIN,
            BackendClient.Json(new { customId = "nobody", createAccount = false }));

        AssertError(HttpStatusCode.NotFound, "AccountNotFound", answer);
        // The refusal must leave the id usable: a later login with it succeeds and starts from 0
        // trophies.
        var created = await client.LoginAsync("nobody");
        Assert.Equal(0, await created.TrophiesAsync());
    }

    [SkippableFact]
    public async Task ConcurrentFirstLoginsOfOneIdMakeOneAccount()
    {
        // Regression: two first logins racing must not make two accounts or fail one of them.
        var (_, client) = await StartAsync();
        var body = BackendClient.Json(new { customId = "twin", createAccount = true });

        // WhenAll enumerates the query, which starts all 12 requests without waiting for one
        // another. They must all succeed and agree on one player id, and exactly one may report
        // the account as new.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => client.SendAsync(HttpMethod.Post, BackendRoutes.LOGIN, body)));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Single(answers.Select(a => (string)a.Body!["playerId"]!).Distinct());
        Assert.Single(answers, a => (bool)a.Body!["newlyCreated"]!);
    }

    [SkippableTheory]
    [InlineData("POST", "/client/functions/GetInitialData", null)]
    [InlineData("POST", "/client/functions/SaveTrophies", "garbage")]
    [InlineData("POST", "/client/display-name", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("GET", "/client/leaderboard/Trophies", null)]
    [InlineData("POST", "/client/analytics", "garbage")]
    public async Task CallsWithoutALiveTicketAreRefusedAndChangeNothing(string method, string path, string? ticket)
    {
        var (_, client) = await StartAsync();
        var player = await client.LoginAsync("device-1");
        // Sets a value other than the 1 trophy in the body below, so a refused call that still
        // wrote to this player would show as a change from 70.
        await player.SetTrophiesAsync(70);

        // One body carries the fields of several routes, so the same text serves each POST row;
        // GET rows send none.
        var answer = await client.SendAsync(new HttpMethod(method), path,
            method == "GET" ? null : """{"parameter":{"trophies":1},"displayName":"X","events":[{"name":"fps"}]}""",
            ticketOverride: ticket);

        AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated", answer);
        Assert.Equal(70, await player.TrophiesAsync());
    }

    [SkippableFact]
    public async Task TicketsAreStoredHashedAndNeverLogged()
    {
        var log = new CapturedLog();
        var (host, client) = await StartAsync(log: log);
        var player = await client.LoginAsync("device-1");
        await player.CallAsync(BackendNames.GET_INITIAL_DATA);
        // Has the form of a real ticket but was not issued by a login, so the server has to refuse
        // it. The next call adds a broken body on an unknown function, another path that might log
        // too much.
        var forged = SessionTickets.NewTicket();
        await client.SendAsync(HttpMethod.Post, BackendRoutes.Function(BackendNames.GET_INITIAL_DATA), "", ticketOverride: forged);
        await player.SendAsync(HttpMethod.Post, BackendRoutes.Function("Nope"), "{");

        var store = StoreOf(host);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Looking up the plain ticket finds nothing while its hash finds the player, so the store
        // is keyed by the hash.
        Assert.Null(await store.FindSessionAsync(player.Ticket!, now, CancellationToken.None));
        Assert.Equal(player.PlayerId, (await store.FindSessionAsync(SessionTickets.Hash(player.Ticket!), now, CancellationToken.None))?.PlayerId);
        // Shows that the capture works; on an empty log the two checks below would pass without
        // proving anything.
        Assert.Contains(log.Lines, line => line.Contains("NotAuthenticated", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, line => line.Contains(player.Ticket!, StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, line => line.Contains(forged, StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task TicketsExpireAfterTheirLifetimeUnlessUseRenewsThem()
    {
        var clock = new ManualClock();
        var (_, client) = await StartAsync(o =>
        {
            o.Clock = clock;
            o.Backend.SessionLifetimeHours = 24;
        });
        var idle = await client.LoginAsync("idle");
        var busy = await client.LoginAsync("busy");

        // With a lifetime of 24 hours, both tickets start at hour 0 and only busy is used at hour
        // 13. At hour 25 the idle ticket is 25 hours old and refused, while busy was last used 12
        // hours ago and still works.
        clock.Advance(TimeSpan.FromHours(13));
        await busy.CallAsync(BackendNames.GET_INITIAL_DATA);
        clock.Advance(TimeSpan.FromHours(12));

        AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated",
            await idle.SendAsync(HttpMethod.Post, BackendRoutes.Function(BackendNames.GET_INITIAL_DATA), ""));
        await busy.CallAsync(BackendNames.GET_INITIAL_DATA);
        // Expiry ends the session, not the account: the new ticket belongs to the same player.
        var fresh = await client.LoginAsync("idle");
        Assert.Equal(idle.PlayerId, fresh.PlayerId);
        await fresh.CallAsync(BackendNames.GET_INITIAL_DATA);
    }

    [SkippableFact]
    public async Task HealthAndUnknownPathsAnswerJson()
    {
        var (_, client) = await StartAsync();

        var health = await client.SendAsync(HttpMethod.Get, BackendRoutes.HEALTH);
        var unknown = await client.SendAsync(HttpMethod.Get, "/client/nothing-here");

        Assert.Equal("ok", (string?)health.Body!["status"]);
        AssertError(HttpStatusCode.NotFound, "NotFound", unknown);
    }

    [SkippableFact]
    public async Task MigratingAgainKeepsTheData()
    {
        var (host, client) = await StartAsync();
        var player = await client.LoginAsync("device-1");
        await player.SetTrophiesAsync(15);

        // The login above already needed the schema, so this second run meets finished steps and
        // must leave their rows alone.
        await StoreOf(host).MigrateAsync(CancellationToken.None);

        Assert.Equal(15, await player.TrophiesAsync());
    }

    [SkippableFact]
    public async Task ADatabaseOfTheServerBeforeTheRefereesUpgradesAndKeepsItsData()
    {
        // The schema steps the server ran before it kept matches (its newest was step 3), with a player on them.
        Skip.If(Database.SkipReason is not null, Database.SkipReason);
        // This local hides the constructor parameter of the same name; the engine is reached
        // through the Database property here.
        var database = await Database.CreateAsync();
        var dialect = database.PostgresConnectionString is { Length: > 0 } ? SqlDialect.Postgres : SqlDialect.Sqlite;
        var older = Migrations.All.Where(m => m.Version <= 3).ToList();
        // Pins the old schema to exactly these steps, so a removed or renumbered migration fails
        // here and not in the SQL below.
        Assert.Equal([1, 2, 3], older.Select(m => m.Version));
        // Each step's SQL is followed by its row in schema_migrations, so the server finds
        // versions 1 to 3 recorded as applied. The inserts name no columns, so their values must
        // keep the column order those steps create.
        await Database.ExecuteAsync(database, string.Concat(
            "CREATE TABLE schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL);",
            string.Concat(older.Select(m => m.SqlFor(dialect) + $";INSERT INTO schema_migrations VALUES ({m.Version}, 'step', 0);")),
            "INSERT INTO players VALUES ('p-old', 'device-old', 'Veteran', 0, 0);",
            "INSERT INTO statistics VALUES ('p-old', 'Trophies', 77, 0);"));

        var (host, client) = await StartAsync(o => o.Database = database);
        var veteran = await client.LoginAsync("device-old");
        // The old row holds 77 trophies and the match adds 5, so the entry must carry the change 5
        // and the new total 82.
        var entries = await ((IMatchStore)StoreOf(host)).ApplyTrophiesAsync("0000000000000001", [veteran.PlayerId!],
            _ => new Dictionary<string, int> { [veteran.PlayerId!] = 5 }, 1, CancellationToken.None);

        Assert.Equal("p-old", veteran.PlayerId);
        Assert.Equal(new TrophyEntry(5, 82), entries["p-old"]);
        Assert.Equal(82, await veteran.TrophiesAsync());
        Assert.Equal(HttpStatusCode.OK, (await veteran.SendAsync(HttpMethod.Get, BackendRoutes.MATCHES)).Status);
    }
}
