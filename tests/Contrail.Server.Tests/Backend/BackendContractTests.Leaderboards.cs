/*
 * Covers the leaderboard, the copy of its top places sent with the initial data, and the analytics
 * upload. Players are made through the HTTP client, their trophies saved, and the order, positions
 * and page limits read back through the routes. Analytics tests post a body and then read the
 * store directly to see which events were kept. The last test runs many players at once and checks
 * that repeated saves leave each total as it was.
 */
using System.Net;
using Contrail.Protocol;

namespace Contrail.Server.Tests;

public abstract partial class BackendContractTests
{
    [SkippableFact]
    public async Task LeaderboardListsBestFirstWithPositionsFromStart()
    {
        var (_, client) = await StartAsync();
        // Holds a tie (130 at indexes 1 and 4) and a zero, so the expected lists show both the tie
        // rule and that a player without trophies is still listed.
        int[] trophies = [40, 130, 0, 75, 130, 12];
        var players = new List<BackendClient>();
        // Each player is awaited before the next starts. That order decides the tie at 130, so
        // running these in parallel would make the expected lists unstable.
        for (var i = 0; i < trophies.Length; i++)
        {
            var player = await client.LoginAsync($"device-{i}");
            await player.SetNameAsync($"P{i}");
            await player.SetTrophiesAsync(trophies[i]);
            players.Add(player);
        }
        var reader = players[0];

        var top = await reader.SendAsync(HttpMethod.Get, BackendRoutes.Leaderboard(BackendNames.TROPHIES_STATISTIC, 0, 3));
        // Starts where the first page ended and asks for 10, but only three places are left.
        // Positions go on from 3, so they count from the top of the board and not from the page.
        var rest = await reader.SendAsync(HttpMethod.Get, BackendRoutes.Leaderboard(BackendNames.TROPHIES_STATISTIC, 3, 10));
        var initial = await reader.CallAsync(BackendNames.GET_INITIAL_DATA);

        // Equal values rank by who reached them first: P1 saved 130 before P4.
        Assert.Equal(["0 P1 130", "1 P4 130", "2 P3 75"], top.Body!["entries"]!.AsArray()
            .Select(e => $"{(int)e!["position"]!} {(string?)e["displayName"]} {(int)e["statValue"]!}"));
        Assert.Equal(["3 P0 40", "4 P5 12", "5 P2 0"], rest.Body!["entries"]!.AsArray()
            .Select(e => $"{(int)e!["position"]!} {(string?)e["displayName"]} {(int)e["statValue"]!}"));
        // The initial data carries the same order under other property names and without
        // positions.
        Assert.Equal(["P1 130", "P4 130", "P3 75", "P0 40", "P5 12", "P2 0"], initial["lb"]!["Leaderboard"]!.AsArray()
            .Select(e => $"{(string?)e!["DisplayName"]} {(int)e["StatValue"]!}"));
    }

    [SkippableFact]
    public async Task InitialDataCarriesTheTopTwentyPlaces()
    {
        var (_, client) = await StartAsync();
        BackendClient? last = null;
        // The totals run from 100 to 122. The best twenty are 122 down to 103, so the players with
        // 100, 101 and 102 drop off.
        for (var i = 0; i < 23; i++)
        {
            last = await client.LoginAsync($"device-{i}");
            await last.SetTrophiesAsync(100 + i);
        }

        var board = (await last!.CallAsync(BackendNames.GET_INITIAL_DATA))["lb"]!["Leaderboard"]!.AsArray();

        Assert.Equal(20, board.Count);
        Assert.Equal(122, (int)board[0]!["StatValue"]!);
        Assert.Equal(103, (int)board[19]!["StatValue"]!);
    }

    [SkippableFact]
    public async Task SavedTrophiesShowOnTheLeaderboardAtOnce()
    {
        // Regression: the kept copy of the top places must be dropped when this server writes a statistic.
        var player = await StartAndLoginAsync();
        var path = BackendRoutes.Leaderboard(BackendNames.TROPHIES_STATISTIC, 0, 20);
        await player.SetTrophiesAsync(10);
        // This read matters although its answer is ignored: it gives the server a chance to keep a
        // copy of the places with 10, which the next save has to outdate.
        await player.SendAsync(HttpMethod.Get, path);

        await player.SetTrophiesAsync(11);

        // Uses the same path as the first read, so a stale copy would show here as 10.
        Assert.Equal(11, (int)(await player.SendAsync(HttpMethod.Get, path)).Body!["entries"]![0]!["statValue"]!);
    }

    /// <summary>
    /// The cases are a maximum just outside 1 to 100, one that is no number, a negative start, a
    /// parameter given twice, and a quote in the statistic's name.
    /// </summary>
    [SkippableTheory]
    [InlineData("/client/leaderboard/Trophies?max=0")]
    [InlineData("/client/leaderboard/Trophies?max=101")]
    [InlineData("/client/leaderboard/Trophies?max=ten")]
    [InlineData("/client/leaderboard/Trophies?start=-1")]
    [InlineData("/client/leaderboard/Trophies?start=1&start=2")]
    [InlineData("/client/leaderboard/Troph%27ies")]
    public async Task LeaderboardRefusesBadQueries(string path)
    {
        var player = await StartAndLoginAsync();

        var answer = await player.SendAsync(HttpMethod.Get, path);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.NotNull((string?)answer.Body!["error"]);
    }

    [SkippableFact]
    public async Task AnalyticsEventsAreStoredWithThePlayer()
    {
        var (host, client) = await StartAsync();
        var player = await client.LoginAsync("device-1");
        var body = BackendClient.Json(new
        {
            events = new object[]
            {
                new { name = "fps", parameter = "Quality", value = "40_50" },
                new { name = "BotAmount", parameter = "Game", value = "5" },
            },
        });

        var answer = await player.SendAsync(HttpMethod.Post, BackendRoutes.ANALYTICS, body);

        Assert.Equal(2, (int)answer.Body!["accepted"]!);
        // The list comparison also fixes the order: events come back as they stood in the upload.
        Assert.Equal(
            [new AnalyticsEvent("fps", "Quality", "40_50"), new AnalyticsEvent("BotAmount", "Game", "5")],
            await StoreOf(host).ReadEventsAsync(player.PlayerId!, CancellationToken.None));
    }

    /// <summary>
    /// In the fourth case the first event is valid and only the second is bad. The store must still
    /// be empty, so an upload is taken whole or not at all.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"events":[]}""")]
    [InlineData("""{"events":[{"name":""}]}""")]
    [InlineData("""{"events":[{"name":"fps","value":"a\u0007b"}]}""")]
    [InlineData("""{"events":[{"name":"fps"},{"name":5}]}""")]
    [InlineData("""{"events":null}""")]
    public async Task BadAnalyticsUploadsStoreNothing(string body)
    {
        var (host, client) = await StartAsync();
        var player = await client.LoginAsync("device-1");

        var answer = await player.SendAsync(HttpMethod.Post, BackendRoutes.ANALYTICS, body);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Empty(await StoreOf(host).ReadEventsAsync(player.PlayerId!, CancellationToken.None));
    }

    [SkippableFact]
    public async Task ConcurrentPlayersConfirmTheirTrophiesAndSendPendingLossesWithoutChangingAnything()
    {
        var (_, client) = await StartAsync();
        var players = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => client.LoginAsync($"device-{i}")));

        // Each player's first save is awaited, and only then do the repeated save and the initial
        // data call race. Player 3, for example, must end at 103 and not at 93, whichever of the
        // two calls the server handles first.
        await Task.WhenAll(players.Select(async (p, i) =>
        {
            await p.SetTrophiesAsync(100 + i);
            await Task.WhenAll(
                p.CallAsync(BackendNames.SAVE_TROPHIES, new { trophies = 100 + i }),
                p.CallAsync(BackendNames.GET_INITIAL_DATA, new { dT = -10 }));
        }));

        // Task.WhenAll returns results in the order of its tasks, so each total lines up with its
        // player's index.
        Assert.Equal(Enumerable.Range(0, 16).Select(i => 100 + i), await Task.WhenAll(players.Select(p => p.TrophiesAsync())));
    }
}
