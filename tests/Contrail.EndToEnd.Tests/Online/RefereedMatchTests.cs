/*
 * Runs two online matches to their end on an in-process server and checks that clients, stored
 * trophies, match list and recording all tell the same story. Each test builds its own harness,
 * pins the base of the trophy formula, starts a match, pumps until the clients it waits for have a
 * winner and a result, then drains the server's results before it reads any stored total. Expected
 * changes are worked out here from a client's final verified Frame, not taken from the server's
 * answer. The HTTP helpers at the end act as one client each, by sending that client's session
 * ticket.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Contrail.BotMatches;
using Contrail.Framework;
using Contrail.Protocol;
using Contrail.Simulation;

namespace Contrail.EndToEnd.Tests;

/// <summary>Whole matches through the real server whose referee decides the trophies and keeps the recording.</summary>
public sealed class RefereedMatchTests
{
    /// <summary>
    /// Both the server's DrawBase and the expected values use this number, so the trophy arithmetic
    /// can be repeated exactly.
    /// </summary>
    private const int BASE = 30;
    private const int START_TROPHIES = 500;

    /// <summary>
    /// Follows one result through each place it appears: the message to the client, the stored
    /// total, the match list and the recording. The two humans share the match with bots, which
    /// count with 0 trophies in the expected changes.
    /// </summary>
    [Fact]
    public async Task EveryHumansStoredTrophiesAreTheRefereesChangeOnceAndTheRecordingReplaysToItsChecksums()
    {
        using var h = new OnlineMatchHarness(matchSeconds: 12);
        // Set before the match starts, so the result is judged with the same base that
        // ExpectedChanges passes to the formula.
        h.Server.Results.DrawBase = () => BASE;
        h.StartMatch(2, null, START_TROPHIES);

        // A client has its winner from its own simulation but its result from the server, so both
        // are awaited.
        h.PumpUntil(() => h.Clients.All(c => c.Winner is not null && c.Results.Count > 0), TimeSpan.FromSeconds(45));
        await h.Server.Results.DrainAsync(TimeSpan.FromSeconds(10));

        var expected = ExpectedChanges(h.Clients[0].Runner.VerifiedFrame!, humans: 2);
        for (var i = 0; i < 2; i++)
        {
            // Single also fails when a second result arrived, which is how the test proves that
            // the change is reported once.
            Assert.Equal(expected[i], h.Clients[i].Results.Single().TrophyChange);
            Assert.Equal(START_TROPHIES + expected[i], h.Clients[i].Results.Single().Trophies);
            Assert.Equal(START_TROPHIES + expected[i], h.Servers.TrophiesOf(h.PlayerIds[i]));
            // The game saves the total it worked out itself, and tries again: refused, nothing changes.
            var (status, body) = await SaveAsync(h, i, START_TROPHIES + expected[i] + 7);
            Assert.Equal(HttpStatusCode.Conflict, status);
            Assert.Equal(START_TROPHIES + expected[i], (int)body!["trophies"]!);
            // Saving the total that is already stored is accepted, so only a differing total gets
            // the conflict.
            Assert.Equal(HttpStatusCode.OK, (await SaveAsync(h, i, START_TROPHIES + expected[i])).Status);
            Assert.Equal(START_TROPHIES + expected[i], h.Servers.TrophiesOf(h.PlayerIds[i]));
        }

        var matchId = h.Clients[0].Results.Single().MatchId;
        var list = await GetAsync<JsonObject>(h, 0, BackendRoutes.Matches(5));
        var match = list["matches"]!.AsArray().Single()!;
        Assert.Equal(matchId, (string?)match["id"]);
        Assert.Equal(h.Clients[0].EndTick, (int)match["lengthTicks"]!);
        Assert.Equal(h.Clients[0].Winner.ToString(), (string?)match["winner"]);
        // Compares whole sequences: the list must hold just the two humans, in player index order.
        Assert.Equal(expected, match["players"]!.AsArray().Select(p => (int)p!["trophyChange"]!));

        var path = Path.Combine(Path.GetTempPath(), $"contrail-{Guid.NewGuid():N}.replay");
        try
        {
            await File.WriteAllBytesAsync(path, await DownloadAsync(h, 0, BackendRoutes.MatchRecording(matchId)));
            // The inner block closes the file before the replay runner opens it by path and the
            // finally block deletes it.
            using (var file = File.OpenRead(path))
            {
                var replay = Replay.Read(file);
                Assert.Equal(h.Clients[0].EndTick, replay.TickCount);
                // One checksum is due at each full 60 ticks and none for the remainder: an end at
                // tick 750 gives 60, 120 and so on to 720, twelve in all.
                Assert.Equal(Enumerable.Range(1, h.Clients[0].EndTick / 60).Select(n => n * 60), replay.Checksums.Select(c => c.Tick));
                // The referee's checksums are the clients' own.
                Assert.All(replay.Checksums, c => Assert.Equal(h.Clients[1].Checksums[c.Tick], c.Checksum));
            }
            var output = new StringWriter();
            // Replays the downloaded bytes through the runner's own command line mode; exit code 0
            // and the exact text show that the simulation reached the recorded checksums again.
            Assert.Equal(0, RunnerModes.Replay(BotMatchOptions.Parse(["--replay", path])!, output));
            Assert.Equal($"replayed {h.Clients[0].EndTick} ticks; all {h.Clients[0].EndTick / 60} recorded checksums agree", output.ToString().Trim());
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Leaving costs the plain base, whatever the planes did: 500 - 30 = 470. Taking the loss a
    /// second time would leave 440, which the later reads would show.
    /// </summary>
    [Fact]
    public async Task APlayerWhoLeavesARunningMatchLosesOnceAndItsPendingLossTakesNothingMore()
    {
        using var h = new OnlineMatchHarness(matchSeconds: 12);
        h.Server.Results.DrawBase = () => BASE;
        h.StartMatch(3, null, START_TROPHIES);
        // The leaver must go while the match is running, so all three clients have to reach that
        // state first.
        h.PumpUntil(() => h.Clients.All(IsRunning), TimeSpan.FromSeconds(20));

        var leaver = h.Clients[2];
        leaver.Stopped = true;
        leaver.Room.Disconnect();
        // Only the two who stayed are awaited, because the leaver is stopped and takes no further
        // part.
        h.PumpUntil(() => h.Clients.Take(2).All(c => c.Winner is not null && c.Results.Count > 0), TimeSpan.FromSeconds(45));
        await h.Server.Results.DrainAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(START_TROPHIES - BASE, h.Servers.TrophiesOf(h.PlayerIds[2]));
        // At its next login the game sends the loss it kept for the abandoned match: it is not taken again.
        var first = await CallAsync(h, 2, BackendNames.GET_INITIAL_DATA, new JsonObject { ["dT"] = -BASE });
        // This call carries no pending loss, so it shows what the first one left stored and not
        // just what it answered.
        var second = await CallAsync(h, 2, BackendNames.GET_INITIAL_DATA, null);
        Assert.Equal(START_TROPHIES - BASE, (int)first["result"]!["trophies"]!);
        Assert.Equal(START_TROPHIES - BASE, (int)second["result"]!["trophies"]!);
        var players = (await GetAsync<JsonObject>(h, 0, BackendRoutes.Matches(5)))["matches"]!.AsArray().Single()!["players"]!.AsArray();
        // The leaver keeps its entry in the match list, found by its player index and marked as
        // having left early.
        var left = players.Single(p => (int)p!["playerIndex"]! == 2)!;
        Assert.True((bool)left["leftEarly"]!);
        Assert.Equal(-BASE, (int)left["trophyChange"]!);
        Assert.Equal(START_TROPHIES - BASE, h.Servers.TrophiesOf(h.PlayerIds[2]));
    }

    /// <summary>
    /// Needs a verified Frame to exist already: the null-forgiving operator checks nothing.
    /// </summary>
    private static unsafe bool IsRunning(OnlineClient client) =>
        client.Runner.VerifiedFrame!.Global->GameController.State == GameState.Running;

    /// <summary>Each human's change by the trophy formula from the final Frame: the other humans' totals, the bots' 0.</summary>
    private static unsafe int[] ExpectedChanges(Frame frame, int humans)
    {
        // The values are copied out of the plane pointers first, since each human's change needs
        // several passes over all planes.
        var planes = new List<(int Player, Team Team, int Kills, int Deaths)>();
        var iterator = frame.GetAllPlanes();
        while (iterator.Next())
        {
            var p = iterator.Current;
            planes.Add((p->Player, p->Team, p->Fields.Kills, p->Fields.Deaths));
        }
        var winner = frame.Global->GameController.Winner;
        return Enumerable.Range(0, humans).Select(i =>
        {
            // Without a winning team nobody gains or loses, and the formula is not asked.
            if (winner == Team.NotSet)
            {
                return 0;
            }
            var mine = planes.Single(p => p.Player == i);
            // Player indexes below the number of humans are people, the rest bots. With two
            // humans, a team of players 0 and 2 gives 500 and 0. The list includes the player
            // itself, and the totals are those from before the match, so one human's change never
            // affects the other's.
            var own = planes.Where(p => p.Team == mine.Team).Select(p => p.Player < humans ? START_TROPHIES : 0).ToList();
            var enemy = planes.Where(p => p.Team != mine.Team).Select(p => p.Player < humans ? START_TROPHIES : 0).ToList();
            var change = TrophyFormula.Calculate(mine.Team == winner, own, enemy, mine.Kills, mine.Deaths, BASE, out _);
            // The limit is applied to the total before the match, as the change is later added to
            // that same total.
            return TrophyFormula.LimitChange(START_TROPHIES, change);
        }).ToArray();
    }

    /// <summary>
    /// Hands the status back unchecked, because the caller expects a conflict in one case and
    /// success in the other.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonObject? Body)> SaveAsync(OnlineMatchHarness h, int client, int trophies)
    {
        using var request = Request(h, client, HttpMethod.Post, BackendRoutes.Function(BackendNames.SAVE_TROPHIES));
        request.Content = JsonContent.Create(new JsonObject { ["parameter"] = new JsonObject { ["trophies"] = trophies } });
        using var response = await h.Servers.Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadFromJsonAsync<JsonObject>());
    }

    /// <summary>
    /// Unlike SaveAsync, fails the test on any status but OK. A null parameter is still sent, as a
    /// JSON null.
    /// </summary>
    private static async Task<JsonObject> CallAsync(OnlineMatchHarness h, int client, string function, JsonObject? parameter)
    {
        using var request = Request(h, client, HttpMethod.Post, BackendRoutes.Function(function));
        request.Content = JsonContent.Create(new JsonObject { ["parameter"] = parameter });
        using var response = await h.Servers.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<JsonObject>())!;
    }

    private static async Task<T> GetAsync<T>(OnlineMatchHarness h, int client, string path)
    {
        using var request = Request(h, client, HttpMethod.Get, path);
        using var response = await h.Servers.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<T>())!;
    }

    private static async Task<byte[]> DownloadAsync(OnlineMatchHarness h, int client, string path)
    {
        using var request = Request(h, client, HttpMethod.Get, path);
        using var response = await h.Servers.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync();
    }

    /// <summary>
    /// Builds a new message for each call, as HttpClient refuses to send the same one twice. The
    /// ticket in the header decides which player the request speaks for; the caller disposes the
    /// message.
    /// </summary>
    private static HttpRequestMessage Request(OnlineMatchHarness h, int client, HttpMethod method, string path)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Add(BackendRoutes.SESSION_TICKET_HEADER, h.Tickets[client]);
        return request;
    }
}
