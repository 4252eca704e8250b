/*
 * Checks which logins, display names and body sizes the server accepts, and that a refused request
 * changes nothing. Each test sends its input over HTTP, checks the status and error code, and then
 * usually makes a second call to see what was stored. Bodies that cannot be read as the expected
 * shape answer InvalidRequest, while well-formed ones with an unusable value get a code of their
 * own. Accepted names must come back unchanged wherever they are shown.
 */
using System.Net;
using Contrail.Protocol;

namespace Contrail.Server.Tests;

public abstract partial class BackendContractTests
{
    /// <summary>
    /// In order: an id that is a number, null or missing, a flag that is not a boolean, JSON cut
    /// off halfway, an empty body, and an array where an object is needed.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"customId":5}""")]
    [InlineData("""{"customId":null}""")]
    [InlineData("""{"createAccount":true}""")]
    [InlineData("""{"customId":"a","createAccount":"yes"}""")]
    [InlineData("""{"customId":""")]
    [InlineData("")]
    [InlineData("[]")]
    public async Task MalformedLoginsAreRefusedAndMakeNoAccount(string body)
    {
        var (_, client) = await StartAsync();

        var answer = await client.SendAsync(HttpMethod.Post, BackendRoutes.LOGIN, body);

        AssertError(HttpStatusCode.BadRequest, "InvalidRequest", answer);
        // The fourth case names the usable id "a" beside a bad flag. Asking for it with creation
        // off must give 404, or the refused login would have made the account.
        var check = await client.SendAsync(HttpMethod.Post, BackendRoutes.LOGIN,
            BackendClient.Json(new { customId = "a", createAccount = false }));
        Assert.Equal(HttpStatusCode.NotFound, check.Status);
    }

    /// <summary>
    /// An empty id, one with a NUL inside and one that is too long. Each is a valid JSON string, so
    /// it is the value that is refused and not the body.
    /// </summary>
    [SkippableTheory]
    [InlineData("")]
    [InlineData("id\u0000with-nul")]
    [InlineData("a-very-long-id-aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public async Task UnusableCustomIdsAreRefused(string customId)
    {
        var (_, client) = await StartAsync();

        var answer = await client.SendAsync(HttpMethod.Post, BackendRoutes.LOGIN, BackendClient.Json(new { customId }));

        AssertError(HttpStatusCode.BadRequest, "InvalidCustomId", answer);
    }

    /// <summary>
    /// Empty, one character over the longest name accepted below, and two with control characters.
    /// </summary>
    [SkippableTheory]
    [InlineData("")]
    [InlineData("ThirteenChars")]
    [InlineData("tab\tname")]
    [InlineData("new\nline")]
    public async Task InvalidDisplayNamesAreRefusedAndKeepTheOldName(string name)
    {
        var player = await StartAndLoginAsync();
        // A valid name is set first, so that the check at the end can tell an untouched name from
        // one that was cleared.
        await player.SetNameAsync("Ace");

        var answer = await player.SendAsync(HttpMethod.Post, BackendRoutes.DISPLAY_NAME, BackendClient.Json(new { displayName = name }));

        AssertError(HttpStatusCode.BadRequest, "InvalidDisplayName", answer);
        Assert.Equal("Ace", (string?)(await player.CallAsync(BackendNames.GET_INITIAL_DATA))["name"]);
    }

    [SkippableTheory]
    [InlineData("""{"displayName":12}""")]
    [InlineData("""{"name":"Ace"}""")]
    [InlineData("""{"displayName":"Ace""")]
    public async Task MalformedDisplayNameBodiesAreRefused(string body)
    {
        var player = await StartAndLoginAsync();

        var answer = await player.SendAsync(HttpMethod.Post, BackendRoutes.DISPLAY_NAME, body);

        AssertError(HttpStatusCode.BadRequest, "InvalidRequest", answer);
        // This player never had a name, and an unnamed player's name is the empty string, so the
        // refused body has stored nothing.
        Assert.Equal("", (string?)(await player.CallAsync(BackendNames.GET_INITIAL_DATA))["name"]);
    }

    /// <summary>
    /// Quotes, comment signs and wildcards that mean something in SQL, then letters outside ASCII,
    /// and last a name of exactly twelve characters, which is still allowed.
    /// </summary>
    [SkippableTheory]
    [InlineData("Robert'); --")]
    [InlineData("x\" OR 1=1;")]
    [InlineData("%_\\*;@name")]
    [InlineData("Öskü 飛行機")]
    [InlineData("twelve chars")]
    public async Task DisplayNamesAreStoredLiterally(string name)
    {
        var (_, client) = await StartAsync();
        var player = await client.LoginAsync("device-1");
        var other = await client.LoginAsync("device-2");
        // Puts the player ahead of the other one, who has no trophies, so the renamed player is
        // sure to be the first leaderboard entry read below.
        await player.SetTrophiesAsync(9);

        await player.SetNameAsync(name);

        // Read as the other player, which shows that the name reaches others unchanged and that
        // the rename did not touch this player's own empty name.
        var initial = await other.CallAsync(BackendNames.GET_INITIAL_DATA);
        Assert.Equal(name, (string?)(await player.CallAsync(BackendNames.GET_INITIAL_DATA))["name"]);
        Assert.Equal(name, (string?)initial["lb"]!["Leaderboard"]![0]!["DisplayName"]);
        Assert.Equal("", (string?)initial["name"]);
    }

    [SkippableFact]
    public async Task ANewDisplayNameReplacesTheOldOneEverywhere()
    {
        var player = await StartAndLoginAsync();
        await player.SetTrophiesAsync(5);
        await player.SetNameAsync("Alpha");
        // Besides giving the old name, this call reads the leaderboard while it still says
        // "Alpha", so a copy kept by the server would be out of date after the rename.
        var before = await player.CallAsync(BackendNames.GET_INITIAL_DATA);

        await player.SetNameAsync("Beta");

        var after = await player.CallAsync(BackendNames.GET_INITIAL_DATA);
        // The name is checked in three places: the player's own data, the places sent with it, and
        // the leaderboard route.
        var board = await player.SendAsync(HttpMethod.Get, BackendRoutes.Leaderboard(BackendNames.TROPHIES_STATISTIC, 0, 20));
        Assert.Equal("Alpha", (string?)before["name"]);
        Assert.Equal("Beta", (string?)after["name"]);
        Assert.Equal("Beta", (string?)after["lb"]!["Leaderboard"]![0]!["DisplayName"]);
        Assert.Equal("Beta", (string?)board.Body!["entries"]![0]!["displayName"]);
    }

    [SkippableFact]
    public async Task OversizedBodiesAreRefused()
    {
        var player = await StartAndLoginAsync();

        // A name of 200,000 characters breaks the name rule as well, but the answer is
        // RequestTooLarge and not InvalidDisplayName: the size of the body is judged before its
        // content.
        var answer = await player.SendAsync(HttpMethod.Post, BackendRoutes.DISPLAY_NAME,
            BackendClient.Json(new { displayName = new string('x', 200_000) }));

        AssertError(HttpStatusCode.RequestEntityTooLarge, "RequestTooLarge", answer);
    }
}
