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
        await player.CallAsync(BackendNames.SAVE_TROPHIES, new { trophies = 40 });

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
}
