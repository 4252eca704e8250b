using System.Net;
using Contrail.Protocol;

namespace Contrail.Server.Tests;

// Faults an attack on the back-end found; each test fails on the code before its fix.
public abstract partial class BackendContractTests
{
    [SkippableTheory]
    [InlineData(BackendNames.SAVE_TROPHIES, """{"parameter":{"trophies":5,"trophies":6}}""")]
    [InlineData(BackendNames.SAVE_TROPHIES, """{"parameter":{"trophies":5,"Trophies":6}}""")]
    [InlineData(BackendNames.SAVE_TROPHIES, """{"parameter":{"trophies":5},"parameter":{"trophies":6}}""")]
    [InlineData(BackendNames.GET_INITIAL_DATA, """{"parameter":{"dT":-5,"dT":-6}}""")]
    [InlineData(BackendNames.GET_INITIAL_DATA, """{"parameter":{"dT":-5,"DT":-6}}""")]
    [InlineData(BackendNames.GET_INITIAL_DATA, """{"parameter":{"x":{"a":1,"a":2}}}""")]
    public async Task RepeatedKeysAreRefusedAndChangeNothing(string function, string body)
    {
        // Regression: a key given twice, or twice in different case, in the parameter answered 500.
        var player = await StartAndLoginAsync();
        await player.SetTrophiesAsync(40);

        var answer = await player.SendAsync(HttpMethod.Post, BackendRoutes.Function(function), body);

        AssertError(HttpStatusCode.BadRequest, "InvalidRequest", answer);
        Assert.Contains("more than once", (string?)answer.Body!["message"]);
        Assert.Equal(40, await player.TrophiesAsync());
    }

    [SkippableTheory]
    [InlineData("GET", "/client/x%0AForged%20line%1B%5B31m", null)]
    [InlineData("POST", "/client/login", "{\"customId\":\"a\",\"k\\nForged line\\u001b[31m\":tru}")]
    [InlineData("POST", "/client/login", "{\"customId\":\"a\",\"k\\nForged line\\u001b[31m\":{\"x\":[nul]}}")]
    public async Task ClientTextReachesTheLogAndTheErrorEscaped(string method, string path, string? body)
    {
        // Regression: the path and JSON property names reached the log and the error body verbatim, so a client
        // could write lines of its own and terminal escapes into the server's log.
        var log = new CapturedLog();
        var (_, client) = await StartAsync(log: log);

        var answer = await client.SendAsync(new HttpMethod(method), path, body);

        Assert.True((int)answer.Status is >= 400 and < 500, $"answered {(int)answer.Status}");
        var message = (string?)answer.Body!["message"] ?? "";
        Assert.DoesNotContain(message, char.IsControl);
        // The framework's own request lines are below the level a server logs at; the server's lines are checked.
        var lines = log.Lines.Where(line => line.Contains(" Contrail.", StringComparison.Ordinal)
            && line.Contains("Forged", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines,
            line => Assert.DoesNotContain(line, c => c is '\n' or '\u001b'));
    }

    [SkippableTheory]
    [InlineData("/contrail.db")]
    [InlineData("/client/leaderboard.json")]
    [InlineData("/appsettings.json")]
    public async Task FileLikePathsAnswerTheErrorShape(string path)
    {
        // Regression: a path that looked like a file name answered 404 with an empty body.
        var (_, client) = await StartAsync();

        AssertError(HttpStatusCode.NotFound, "NotFound", await client.SendAsync(HttpMethod.Get, path));
    }

    [SkippableTheory]
    [InlineData("Ace", "  Ace  ")]
    [InlineData("Two words", " Two words")]
    public async Task DisplayNamesAreTrimmed(string expected, string name)
    {
        // Regression: spaces around a name were stored, so " Ace" and "Ace" were two names that look alike.
        var player = await StartAndLoginAsync();

        var answer = await player.SendAsync(HttpMethod.Post, BackendRoutes.DISPLAY_NAME, BackendClient.Json(new { displayName = name }));

        Assert.Equal(expected, (string?)answer.Body!["displayName"]);
        Assert.Equal(expected, (string?)(await player.CallAsync(BackendNames.GET_INITIAL_DATA))["name"]);
    }

    [SkippableTheory]
    [InlineData("   ")]
    [InlineData("\u202EecA")]
    [InlineData("\u2066Ace\u2069")]
    [InlineData("A\u200Bce")]
    [InlineData("A\u200Dce")]
    [InlineData("\uFEFFAce")]
    [InlineData("Ac\u00ADe")]
    [InlineData("A\u00A0ce")]
    [InlineData("A\u3000ce")]
    [InlineData("Ace\u2028")]
    [InlineData("\u3164")]
    [InlineData("Ace\uFE0F")]
    [InlineData("Ace\uDB40\uDC41")]
    [InlineData("Ace\uE000")]
    public async Task BlankAndInvisibleDisplayNamesAreRefused(string name)
    {
        // Regression: direction overrides, zero-width and other invisible characters and blank names were
        // accepted, so two names could look alike on the leaderboard.
        var player = await StartAndLoginAsync();
        await player.SetNameAsync("Ace");

        var answer = await player.SendAsync(HttpMethod.Post, BackendRoutes.DISPLAY_NAME, BackendClient.Json(new { displayName = name }));

        AssertError(HttpStatusCode.BadRequest, "InvalidDisplayName", answer);
        Assert.Equal("Ace", (string?)(await player.CallAsync(BackendNames.GET_INITIAL_DATA))["name"]);
    }

    [SkippableFact]
    public async Task ATooLargeBodyRefusedUnreadLeavesTheConnectionsNextRequestAnswered()
    {
        // Regression (found by the request fuzzer): a call refused before its body was read (no ticket) left a body
        // too large to skip, so the server dropped the kept-alive connection under the client's next request.
        var (_, client) = await StartAsync();
        var large = BackendClient.Json(new { parameter = new { junk = new string('x', 70_000) } });

        var refused = await client.SendAsync(HttpMethod.Post, BackendRoutes.Function(BackendNames.SAVE_TROPHIES), large);
        var next = await client.SendAsync(HttpMethod.Get, BackendRoutes.HEALTH);

        AssertError(HttpStatusCode.RequestEntityTooLarge, "RequestTooLarge", refused);
        Assert.Equal(HttpStatusCode.OK, next.Status);
    }
}
