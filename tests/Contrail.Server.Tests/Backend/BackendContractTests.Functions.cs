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
        Assert.Empty(result["lb"]!["Leaderboard"]!.AsArray());
        Assert.Equal([8, 12], result["times"]!.AsArray().Select(t => (int)t!));
    }

    [SkippableFact]
    public async Task SavedTrophiesComeBackInTheInitialData()
    {
        var player = await StartAndLoginAsync();

        var saved = await player.CallAsync(BackendNames.SAVE_TROPHIES, new { trophies = 123 });

        Assert.Equal(123, (int)saved["trophies"]!);
        Assert.Equal(123, await player.TrophiesAsync());
    }

    [SkippableTheory]
    [InlineData(38, 50, -12)]
    [InlineData(0, 12, -30)]
    [InlineData(0, 0, -12)]
    [InlineData(50, 50, 0)]
    [InlineData(50, 50, 25)]
    [InlineData(0, 40, -9_000_000_000_000)]
    public async Task PendingLossIsAppliedOnceAndNeverBelowZero(int expected, int saved, long delta)
    {
        var player = await StartAndLoginAsync();
        if (saved > 0)
        {
            await player.CallAsync(BackendNames.SAVE_TROPHIES, new { trophies = saved });
        }

        var withDelta = await player.CallAsync(BackendNames.GET_INITIAL_DATA, new JsonObject { ["dT"] = delta });
        var again = await player.CallAsync(BackendNames.GET_INITIAL_DATA);

        Assert.Equal(expected, (int)withDelta["trophies"]!);
        Assert.Equal(expected, (int)again["trophies"]!);
    }

    [SkippableFact]
    public async Task PendingLossReachesTheLeaderboardAtOnce()
    {
        // Regression: a kept copy of the leaderboard must not outlive a write made through this server.
        var player = await StartAndLoginAsync();
        await player.CallAsync(BackendNames.SAVE_TROPHIES, new { trophies = 100 });
        await player.CallAsync(BackendNames.GET_INITIAL_DATA);

        var result = await player.CallAsync(BackendNames.GET_INITIAL_DATA, new { dT = -12 });

        Assert.Equal(88, (int)result["lb"]!["Leaderboard"]![0]!["StatValue"]!);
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
        await player.CallAsync(BackendNames.SAVE_TROPHIES, new { trophies = 40 });

        var answer = await player.SendAsync(HttpMethod.Post, BackendRoutes.Function(BackendNames.GET_INITIAL_DATA), body);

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
        await player.CallAsync(BackendNames.SAVE_TROPHIES, new { trophies = 40 });

        var answer = await player.SendAsync(HttpMethod.Post, BackendRoutes.Function(BackendNames.SAVE_TROPHIES), body);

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
        await player.CallAsync(BackendNames.SAVE_TROPHIES, new { trophies = 40 });

        var answer = await player.SendAsync(HttpMethod.Post, BackendRoutes.Function(BackendNames.SAVE_TROPHIES), body);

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

        var answer = await player.SendAsync(HttpMethod.Post, BackendRoutes.Function(name), "{}");

        AssertError(HttpStatusCode.NotFound, "UnknownFunction", answer);
        Assert.Equal(0, await player.TrophiesAsync());
    }

    [SkippableFact]
    public async Task AdminCommandSwitchesMaintenanceVersionAndAddressOfARunningServer()
    {
        var (host, client) = await StartAsync();
        var player = await client.LoginAsync("device-1");
        var database = host.Services.GetService(typeof(ServerOptions)) is ServerOptions o ? o.Database : throw new InvalidOperationException();
        var target = database.PostgresConnectionString is { Length: > 0 } pg
            ? "--Database:PostgresConnectionString=" + pg
            : "--Database:SqlitePath=" + database.SqlitePath;
        var output = new StringWriter();

        Assert.Equal(0, await AdminCommand.RunAsync(["set-maintenance", "on", target], output, output));
        Assert.Equal(0, await AdminCommand.RunAsync(["set-version", "4", target], output, output));
        Assert.Equal(0, await AdminCommand.RunAsync(["set-url", "https://example.org/new", target], output, output));
        Assert.Equal(2, await AdminCommand.RunAsync(["set-version", "four", target], output, output));
        Assert.Equal(2, await AdminCommand.RunAsync(["set-url", "javascript:alert(1)", target], output, output));
        var result = await player.CallAsync(BackendNames.GET_INITIAL_DATA);

        Assert.True(result["maintenance"]!.GetValue<bool>());
        Assert.Equal(4m, result["version"]!.GetValue<decimal>());
        Assert.Equal("https://example.org/new", (string?)result["url"]);

        Assert.Equal(0, await AdminCommand.RunAsync(["set-maintenance", "off", target], output, output));
        Assert.False((await player.CallAsync(BackendNames.GET_INITIAL_DATA))["maintenance"]!.GetValue<bool>());
    }
}
