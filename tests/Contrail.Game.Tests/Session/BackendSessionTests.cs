/*
 * Checks the session that logs in, fetches the player's initial data and saves trophies, above all
 * when requests fail and are repeated. Some tests talk to a server started by the harness, through
 * a handler that records requests and can answer in its place; others use a stub with fixed JSON.
 * StartManager sets the client factory before it touches the session instance, and Restart
 * destroys that instance while the preferences stay. Replies are posted to the main-thread queue,
 * so tests wait by stepping the engine until a condition holds.
 */
using Contrail.Engine;
using Contrail.Protocol;

namespace Contrail.Game.Tests;

[Collection(EngineCollection.NAME)]
public sealed class BackendSessionTests
{
    private const string FUNCTION_INITIAL = "/client/functions/GetInitialData";
    private const string FUNCTION_SAVE = "/client/functions/SaveTrophies";

    private static BackendSession StartManager(RecordingHandler handler)
    {
        // The factory reads the current endpoints when the client is made, so a test that replaces
        // the endpoints must do so before calling StartManager.
        BackendSession.ClientFactory = () => new BackendClient(ServerEndpoints.Current.BackendUrl, MainThreadQueue.Post, handler);
        return BackendSession.Instance;
    }

    /// <summary>
    /// Imitates a restart of the program: the session in memory goes, the stored preferences stay.
    /// The object is destroyed at once, so the next StartManager gets a new session.
    /// </summary>
    private static void Restart()
    {
        EngineObject.DestroyImmediate(GameObject.Find("BackendSession"));
    }

    private static void SaveOnServer(GameHarness harness, BackendSession manager, int trophies)
    {
        // The server must hold the same total first, because it refuses a save that differs from
        // its own and answers with that instead.
        harness.SetTrophies(PlayerPrefsHelper.DeviceId, trophies);
        manager.SaveTrophies(trophies);
        GameHarness.StepUntil(() => manager.PendingSave is null, "the save to arrive");
    }

    [Fact]
    public async Task PendingLossIsSentOnceAndKeptUntilTheBackEndHasTakenIt()
    {
        await using var harness = await GameHarness.WithServerAsync();
        var handler = new RecordingHandler();
        var manager = StartManager(handler);
        GameHarness.StepUntil(() => manager.IsReady, "the first login");
        // With no loss pending the request leaves the field out.
        Assert.DoesNotContain("dT", handler.Requests.First(r => r.Path == FUNCTION_INITIAL).Body);
        SaveOnServer(harness, manager, 100);
        Restart();

        // Regression: the delta used to be zeroed when the request was made, so a request that failed lost the loss.
        PlayerPrefsHelper.DeltaTrophies = -12;
        // The second argument counts the earlier requests to the same path, so only the first
        // request for the initial data fails.
        var second = new RecordingHandler { Intercept = (path, earlier) => path == FUNCTION_INITIAL && earlier == 0 ? RecordingHandler.Unavailable() : null };
        manager = StartManager(second);
        // Stops in the gap between the failed request and its repeat: logged in, not ready, and
        // exactly one request for the initial data sent. The small time step keeps the wait from
        // jumping over the retry delay.
        GameHarness.StepUntil(() => second.Count(FUNCTION_INITIAL) >= 1 && !second.Requests.Any(r => r.Path == FUNCTION_INITIAL && second.Count(FUNCTION_INITIAL) > 1)
            && Time.FrameCount > 0 && !manager.IsReady && manager.IsLoggedIn, "the failed first request", dt: 0.01f);
        GameHarness.Step(3, 0.01f);
        Assert.Equal(-12, PlayerPrefsHelper.DeltaTrophies);

        GameHarness.StepUntil(() => manager.IsReady, "the repeated request", dt: 0.25f);
        // The server takes the loss of a match left early when its referee sees the leave, so the delta is ignored.
        Assert.Equal(100, manager.Trophies);
        // The loss is cleared only now that an answer has come.
        Assert.Equal(0, PlayerPrefsHelper.DeltaTrophies);
        Assert.Equal(-12, manager.AppliedPendingLoss);
        // The failed request and the repeated one must both carry the loss, as the first never
        // reached the server.
        var bodies = second.Requests.Where(r => r.Path == FUNCTION_INITIAL).Select(r => r.Body).ToArray();
        Assert.All(bodies, b => Assert.Contains("\"dT\":-12", b));

        Restart();
        var third = new RecordingHandler();
        manager = StartManager(third);
        GameHarness.StepUntil(() => manager.IsReady, "a third login");
        Assert.Equal(100, manager.Trophies);
        // Single also asserts that one request was enough this time.
        Assert.DoesNotContain("dT", third.Requests.Single(r => r.Path == FUNCTION_INITIAL).Body);
    }

    [Fact]
    public async Task FailedTrophySaveIsKeptAndRetriedUntilTheServerHasIt()
    {
        await using var harness = await GameHarness.WithServerAsync();
        // Regression: a save that failed was dropped, losing the trophies of a won match.
        var handler = new RecordingHandler { Intercept = (path, earlier) => path == FUNCTION_SAVE && earlier < 2 ? RecordingHandler.Unavailable() : null };
        var manager = StartManager(handler);
        GameHarness.StepUntil(() => manager.IsReady, "login");
        // The server already has this total, so the save is accepted as soon as it gets through.
        harness.SetTrophies(PlayerPrefsHelper.DeviceId, 140);
        manager.SaveTrophies(140);
        GameHarness.StepUntil(() => handler.Count(FUNCTION_SAVE) >= 1, "the first save", dt: 0.01f);
        // The value stays pending until the server has taken it, which is what lets it be sent
        // again.
        Assert.Equal(140, manager.PendingSave);
        GameHarness.StepUntil(() => manager.PendingSave is null, "the retried save", dt: 0.5f);
        // Two failed attempts and the one that succeeded.
        Assert.Equal(3, handler.Count(FUNCTION_SAVE));

        Restart();
        // A new session has nothing in memory, so the 140 it shows must come from the server.
        manager = StartManager(new RecordingHandler());
        GameHarness.StepUntil(() => manager.IsReady, "a second login");
        Assert.Equal(140, manager.Trophies);
    }

    [Fact]
    public async Task ASaveTheServerRefusesTakesTheServersTotalAndIsNotSentAgain()
    {
        await using var harness = await GameHarness.WithServerAsync();
        var handler = new RecordingHandler();
        var manager = StartManager(handler);
        GameHarness.StepUntil(() => manager.IsReady, "login");
        // The server now holds 131 while the client is about to claim 150.
        harness.SetTrophies(PlayerPrefsHelper.DeviceId, 131);

        manager.SaveTrophies(150);
        GameHarness.StepUntil(() => manager.PendingSave is null, "the refused save", dt: 0.05f);
        // Twenty seconds of engine time, to let an unwanted repeat show itself before the count is
        // checked.
        GameHarness.Step(40, 0.5f);

        Assert.Equal(131, manager.Trophies);
        Assert.Equal(1, handler.Count(FUNCTION_SAVE));
    }

    [Fact]
    public async Task FailedLoginIsRetriedWithAGrowingDelay()
    {
        await using var harness = await GameHarness.WithServerAsync();
        var attempts = new List<float>();
        // Regression: after one failed login the manager never tried again and the menu stayed on "Connecting...".
        var handler = new RecordingHandler
        {
            Intercept = (path, earlier) =>
            {
                if (path != BackendRoutes.LOGIN)
                {
                    return null;
                }
                // The handler may be called from another thread than the test's, so the list is
                // locked while it is written.
                lock (attempts)
                {
                    // Engine time, not the clock on the wall, so the gaps depend only on the steps
                    // the test makes.
                    attempts.Add(Time.UnscaledNow);
                }
                return earlier < 3 ? RecordingHandler.Unavailable() : null;
            },
        };
        var manager = StartManager(handler);
        GameHarness.StepUntil(() => manager.IsReady, "the fourth login to succeed", dt: 0.1f);
        Assert.Equal(4, attempts.Count);
        // Pairs each attempt with the next one: four times a, b, c, d give the gaps b-a, c-b and
        // d-c.
        var gaps = attempts.Zip(attempts.Skip(1), (a, b) => b - a).ToArray();
        // Time moves in steps of 0.1 seconds, so a stamp can be off by about a step; 0.15 allows
        // for that.
        Assert.True(gaps[0] >= BackendSession.FIRST_RETRY_DELAY_SECONDS - 0.15f, $"first gap {gaps[0]}");
        Assert.True(gaps[1] > gaps[0] && gaps[2] > gaps[1], "gaps " + string.Join(", ", gaps));
    }

    /// <summary>
    /// Answers login and initial data with fixed JSON and passes nothing on to a server. Other
    /// paths share one body that holds the fields of several replies.
    /// </summary>
    private static RecordingHandler Stub(string initialData, Action<RecordingHandler>? extra = null)
    {
        var handler = new RecordingHandler(passThrough: false);
        handler.Intercept = (path, _) => path switch
        {
            BackendRoutes.LOGIN => RecordingHandler.Json("""{"sessionTicket":"t","playerId":"p","newlyCreated":false}"""),
            FUNCTION_INITIAL => RecordingHandler.Json("{\"result\":" + initialData + "}"),
            _ => RecordingHandler.Json("""{"displayName":"x","result":{},"entries":[],"accepted":1}"""),
        };
        extra?.Invoke(handler);
        return handler;
    }

    /// <summary>
    /// Builds the leaderboard in the order given: Places(300, 200) puts p0 first with 300 and p1
    /// second with 200.
    /// </summary>
    private static string Places(params int[] trophies) =>
        "{\"Leaderboard\":[" + string.Join(",", trophies.Select((t, i) => $"{{\"DisplayName\":\"p{i}\",\"StatValue\":{t}}}")) + "]}";

    /// <summary>
    /// Builds the initial data. Passing null for times leaves the field out altogether, and an
    /// empty lb gives a board of two places. The tests treat version 3 as current and 4 as newer.
    /// </summary>
    private static string Answer(string name = "Bob", string? times = "[10,14]", int version = 3, string lb = "") =>
        $"{{\"version\":{version},\"maintenance\":false,\"url\":\"https://example.org/new\",\"trophies\":50,\"name\":\"{name}\"," +
        $"\"lb\":{(lb.Length == 0 ? Places(300, 200) : lb)}" + (times is null ? "" : ",\"times\":" + times) + "}";

    [Fact]
    public async Task NewerVersionReportsAnUpdateAndIsReadyWithoutTakingTrophiesOrLeaderboard()
    {
        await using var harness = GameHarness.Offline();
        ServerEndpoints.Current = new ServerEndpoints(new Uri("http://127.0.0.1:9/"), "127.0.0.1", 9);
        var manager = StartManager(Stub(Answer(version: 4)));
        GameHarness.StepUntil(() => manager.IsReady, "the answer");
        Assert.True(manager.IsUpdateAvailable);
        Assert.Equal("https://example.org/new", manager.UpdateURL);
        // The answer did carry 50 trophies and two places; with a newer version they are left
        // aside.
        Assert.Equal(0, manager.Trophies);
        Assert.Null(manager.LeaderboardOrNull);
    }

    [Fact]
    public async Task AnswerWithoutTimesKeepsTheManagerNotReadyWhileTheCallRepeats()
    {
        await using var harness = GameHarness.Offline();
        ServerEndpoints.Current = new ServerEndpoints(new Uri("http://127.0.0.1:9/"), "127.0.0.1", 9);
        var handler = Stub(Answer(times: null));
        var manager = StartManager(handler);
        // Three calls show that an incomplete answer is treated like a failure and asked for
        // again.
        GameHarness.StepUntil(() => handler.Count(FUNCTION_INITIAL) >= 3, "repeated calls", dt: 0.5f);
        Assert.False(manager.IsReady);
        var menu = GameHarness.LoadMenu();
        GameHarness.Step(3);
        Assert.Equal(MainMenu.CONNECTING, menu.ConsoleValue);
    }

    /// <summary>
    /// The limit is the last place minus 30, itself excluded: 130 gives 0 to 99. A last place of 30
    /// gives a limit of 0, and 12 would give -18, so both leave only 0.
    /// </summary>
    [Theory]
    [InlineData(99, 130)]
    [InlineData(0, 30)]
    [InlineData(0, 12)]
    public async Task BotTrophiesStayBelowTheLastLeaderboardPlaceMinusThirty(int expectedMax, int lastPlace)
    {
        await using var harness = GameHarness.Offline();
        ServerEndpoints.Current = new ServerEndpoints(new Uri("http://127.0.0.1:9/"), "127.0.0.1", 9);
        // Nineteen places from 2000 down to 1820, then the one under test, which makes a board of
        // twenty.
        var places = Enumerable.Range(0, 19).Select(i => 2000 - i * 10).Append(lastPlace).ToArray();
        var manager = StartManager(Stub(Answer(lb: Places(places))));
        GameHarness.StepUntil(() => manager.IsReady, "the answer");
        Assert.Equal(20, manager.LeaderboardOrNull!.Count);
        Assert.Equal(20, manager.LeaderboardOrNull[^1].Position);
        // Each read of the property draws six new values, so 400 reads give 2400, enough to meet
        // both ends of the range.
        var draws = Enumerable.Range(0, 400).SelectMany(_ => manager.GetRandomBotTrophies).ToArray();
        Assert.Equal(expectedMax, draws.Max());
        Assert.Equal(0, draws.Min());
        Assert.Equal(6, manager.GetRandomBotTrophies.Length);
    }

    [Fact]
    public async Task BackEndNameReplacesTheStoredOneAndAnEmptyOneTakesTheStoredName()
    {
        await using var harness = GameHarness.Offline();
        ServerEndpoints.Current = new ServerEndpoints(new Uri("http://127.0.0.1:9/"), "127.0.0.1", 9);
        PlayerPrefsHelper.PlayerName = "Bob";
        var manager = StartManager(Stub(Answer(name: "Ace")));
        GameHarness.StepUntil(() => manager.IsReady, "the answer");
        Assert.Equal("Ace", PlayerPrefsHelper.PlayerName);
        Assert.Equal(50, manager.Trophies);

        // The stored name is still "Ace" from the first half, so that is what the session must
        // send when the server has none.
        Restart();
        var handler = Stub(Answer(name: ""));
        manager = StartManager(handler);
        // Waits for the call under test itself, not for readiness.
        GameHarness.StepUntil(() => handler.Count(BackendRoutes.DISPLAY_NAME) == 1, "the display name call");
        Assert.Contains("\"Ace\"", handler.Requests.Single(r => r.Path == BackendRoutes.DISPLAY_NAME).Body);
        Assert.Equal("Ace", PlayerPrefsHelper.PlayerName);
    }
}
