/*
 * Exercises the back-end's callable functions and the admin commands against a running server. A
 * typical test logs a player in, writes a known trophy total straight to the store with
 * SetTrophiesAsync, makes one call and reads the total back with TrophiesAsync, which shows
 * whether the call changed it. CallAsync fails the test on any status but 200, so expected
 * refusals are sent with SendAsync. The class is abstract, so its tests run through subclasses.
 */
using System.Net;
using System.Text.Json.Nodes;
using Contrail.Protocol;

namespace Contrail.Server.Tests;

public abstract partial class BackendContractTests
{
    [SkippableFact]
    public async Task InitialDataOfANewAccountHoldsEveryKeyTheGameReads()
    {
        var (_, client) = await StartAsync(o =>
        {
            o.Backend.UpdateUrl = "https://example.org/contrail";
            o.Backend.RoomWaitTimes = [8, 12];
        });
        var player = await client.LoginAsync("device-1");

        var result = await player.CallAsync(BackendNames.GET_INITIAL_DATA);

        Assert.Equal(3m, result["version"]!.GetValue<decimal>());
        Assert.False(result["maintenance"]!.GetValue<bool>());
        Assert.Equal("https://example.org/contrail", (string?)result["url"]);
        Assert.Equal(0, (int)result["trophies"]!);
        Assert.Equal("", (string?)result["name"]);
        // An account without a stored total has no entry on the board, although its trophies read
        // as 0.
        Assert.Empty(result["lb"]!["Leaderboard"]!.AsArray());
        Assert.Equal([8, 12], result["times"]!.AsArray().Select(t => (int)t!));
    }

    [SkippableFact]
    public async Task SaveTrophiesOfTheStoredTotalAnswersItAsBefore()
    {
        var player = await StartAndLoginAsync();
        await player.SetTrophiesAsync(123);

        var saved = await player.CallAsync(BackendNames.SAVE_TROPHIES, new { trophies = 123 });

        Assert.Equal(123, (int)saved["trophies"]!);
        Assert.Equal(123, await player.TrophiesAsync());
    }

    // Regression: any total a client sent was stored, so one call could put a player first on the leaderboard.
    [SkippableTheory]
    [InlineData("too high", 2147483647)]
    [InlineData("too low", 0)]
    [InlineData("one more", 41)]
    [InlineData("another player's total", 100)]
    public async Task ASaveOfAnyOtherTotalIsRefusedWithTheServersTotalAndChangesNothing(string what, int sent)
    {
        var (_, client) = await StartAsync();
        var leader = await client.LoginAsync("device-leader");
        var player = await client.LoginAsync("device-1");
        await leader.SetTrophiesAsync(100);
        await player.SetTrophiesAsync(40);
        // Taken after both totals are in place. It is compared at the end as whole text, so a
        // changed order, score or entry would show.
        var board = await player.SendAsync(HttpMethod.Get, BackendRoutes.Leaderboard(BackendNames.TROPHIES_STATISTIC, 0, 20));

        var answer = await player.SendAsync(HttpMethod.Post, BackendRoutes.Function(BackendNames.SAVE_TROPHIES),
            BackendClient.Json(new { parameter = new { trophies = sent } }));

        AssertError(HttpStatusCode.Conflict, BackendNames.TROPHIES_MISMATCH_ERROR, answer);
        // The refusal carries the stored 40 and not the sent value. Assert.True takes a message,
        // which names the failing case.
        Assert.True(40 == (int)answer.Body!["trophies"]!, what);
        Assert.Equal(40, await player.TrophiesAsync());
        Assert.Equal(100, await leader.TrophiesAsync());
        var after = await player.SendAsync(HttpMethod.Get, BackendRoutes.Leaderboard(BackendNames.TROPHIES_STATISTIC, 0, 20));
        Assert.Equal(board.Body!.ToJsonString(), after.Body!.ToJsonString());
    }

    // The referees apply the loss of a match left early when they see the leave; the game's own pending loss
    // ("dT") would count it a second time.
    [SkippableTheory]
    [InlineData(50, -12)]
    [InlineData(12, -30)]
    [InlineData(0, -12)]
    [InlineData(50, 0)]
    [InlineData(50, 25)]
    [InlineData(40, -9_000_000_000_000)]
    public async Task APendingLossIsAcceptedAndIgnored(int saved, long delta)
    {
        var player = await StartAndLoginAsync();
        // With 0 nothing is written, which covers a player who has no stored total.
        if (saved > 0)
        {
            await player.SetTrophiesAsync(saved);
        }

        // A saved 12 with a delta of -30 must still read 12, not -18 or 0. The delta of
        // -9,000,000,000,000 does not fit an int and must be accepted too, hence the long.
        var withDelta = await player.CallAsync(BackendNames.GET_INITIAL_DATA, new JsonObject { ["dT"] = delta });
        // A second call without the delta shows that the first did not store it for later.
        var again = await player.CallAsync(BackendNames.GET_INITIAL_DATA);

        Assert.Equal(saved, (int)withDelta["trophies"]!);
        Assert.Equal(saved, (int)again["trophies"]!);
        // The player is alone on the board, so the first entry is theirs. With no stored total the
        // board is empty, and DefaultIfEmpty turns that into the expected 0.
        Assert.Equal(saved, (int)withDelta["lb"]!["Leaderboard"]!.AsArray().Select(p => (int)p!["StatValue"]!).DefaultIfEmpty(0).First());
    }

    [SkippableTheory]
    [InlineData("""{"parameter":{"dT":"-12"}}""")]
    [InlineData("""{"parameter":{"dT":-1.5}}""")]
    [InlineData("""{"parameter":{"dT":null}}""")]
    [InlineData("""{"parameter":{"dT":true}}""")]
    [InlineData("""{"parameter":{"dT":1e400}}""")]
    public async Task MalformedPendingLossIsRefusedAndChangesNothing(string body)
    {
        var player = await StartAndLoginAsync();
        await player.SetTrophiesAsync(40);

        var answer = await player.SendAsync(HttpMethod.Post, BackendRoutes.Function(BackendNames.GET_INITIAL_DATA), body);

        // These bodies are valid JSON with a wrong value for dT, so the code is InvalidParameter
        // and not InvalidRequest. 1e400 is well-formed but beyond the range of a double.
        AssertError(HttpStatusCode.BadRequest, "InvalidParameter", answer);
        Assert.Equal(40, await player.TrophiesAsync());
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("""{"parameter":{}}""")]
    [InlineData("""{"parameter":{"trophies":-1}}""")]
    [InlineData("""{"parameter":{"trophies":1.5}}""")]
    [InlineData("""{"parameter":{"trophies":"10"}}""")]
    [InlineData("""{"parameter":{"trophies":null}}""")]
    [InlineData("""{"parameter":{"trophies":3000000000}}""")]
    public async Task SaveTrophiesRefusesAnythingButANonNegativeWholeNumber(string body)
    {
        var player = await StartAndLoginAsync();
        await player.SetTrophiesAsync(40);

        var answer = await player.SendAsync(HttpMethod.Post, BackendRoutes.Function(BackendNames.SAVE_TROPHIES), body);

        // A missing value, as in the empty body, gets the same code as a wrong one. 3000000000 is
        // whole and positive but above int.MaxValue, 2147483647.
        AssertError(HttpStatusCode.BadRequest, "InvalidParameter", answer);
        Assert.Equal(40, await player.TrophiesAsync());
    }

    [SkippableTheory]
    [InlineData("""{"parameter":5}""")]
    [InlineData("""{"parameter":[1]}""")]
    [InlineData("""{"parameter":{"trophies":5}""")]
    [InlineData("not json")]
    [InlineData("null")]
    public async Task MalformedFunctionBodiesAreRefusedAndChangeNothing(string body)
    {
        var player = await StartAndLoginAsync();
        await player.SetTrophiesAsync(40);

        var answer = await player.SendAsync(HttpMethod.Post, BackendRoutes.Function(BackendNames.SAVE_TROPHIES), body);

        // Here the body is not valid JSON, or it or its parameter is not an object. The third case
        // lacks its last brace.
        AssertError(HttpStatusCode.BadRequest, "InvalidRequest", answer);
        Assert.Equal(40, await player.TrophiesAsync());
    }

    [SkippableTheory]
    [InlineData("Nope")]
    [InlineData("getinitialdata")]
    [InlineData("GetInitialData'; DROP TABLE players; --")]
    public async Task UnknownFunctionsAreNotFound(string name)
    {
        var player = await StartAndLoginAsync();

        // A name in the wrong case is as unknown as one that does not exist.
        var answer = await player.SendAsync(HttpMethod.Post, BackendRoutes.Function(name), "{}");

        AssertError(HttpStatusCode.NotFound, "UnknownFunction", answer);
        Assert.Equal(0, await player.TrophiesAsync());
    }

    [SkippableFact]
    public async Task AdminCommandSwitchesMaintenanceVersionAndAddressOfARunningServer()
    {
        var (host, client) = await StartAsync();
        var player = await client.LoginAsync("device-1");
        // The commands must write to the database this server reads, so its location comes from
        // the server's own options. A null or empty Postgres connection string selects SQLite.
        var database = host.Services.GetService(typeof(ServerOptions)) is ServerOptions o ? o.Database : throw new InvalidOperationException();
        var target = database.PostgresConnectionString is { Length: > 0 } pg
            ? "--Database:PostgresConnectionString=" + pg
            : "--Database:SqlitePath=" + database.SqlitePath;
        var output = new StringWriter();

        Assert.Equal(0, await AdminCommand.RunAsync(["set-maintenance", "on", target], output, output));
        Assert.Equal(0, await AdminCommand.RunAsync(["set-version", "4", target], output, output));
        Assert.Equal(0, await AdminCommand.RunAsync(["set-url", "https://example.org/new", target], output, output));
        // Exit code 2 marks a refused argument: a version that is not a number, then an address
        // with a javascript scheme.
        Assert.Equal(2, await AdminCommand.RunAsync(["set-version", "four", target], output, output));
        Assert.Equal(2, await AdminCommand.RunAsync(["set-url", "javascript:alert(1)", target], output, output));
        // Read after the two refused commands, so the checks also show that those left version 4
        // and the new address in place. The server was not restarted in between.
        var result = await player.CallAsync(BackendNames.GET_INITIAL_DATA);

        Assert.True(result["maintenance"]!.GetValue<bool>());
        Assert.Equal(4m, result["version"]!.GetValue<decimal>());
        Assert.Equal("https://example.org/new", (string?)result["url"]);

        Assert.Equal(0, await AdminCommand.RunAsync(["set-maintenance", "off", target], output, output));
        Assert.False((await player.CallAsync(BackendNames.GET_INITIAL_DATA))["maintenance"]!.GetValue<bool>());
    }
}
