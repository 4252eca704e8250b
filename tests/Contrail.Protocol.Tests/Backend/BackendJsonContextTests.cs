/*
 * Pins the JSON contract between the game and the backend through the source-generated
 * BackendJsonContext. Requests are read from literal JSON to check defaults and refusals, and a
 * result is written and compared as text.
 */
using System.Text.Json;
using Contrail.Protocol;

namespace Contrail.Protocol.Tests;

public sealed class BackendJsonContextTests
{
    /// <summary>
    /// The id is in turn missing, null and a number; the last case has a good id but gives the flag
    /// as a string, which is not converted to a bool.
    /// </summary>
    [Theory]
    [InlineData("""{}""")]
    [InlineData("""{"customId":null}""")]
    [InlineData("""{"customId":7}""")]
    [InlineData("""{"customId":"a","createAccount":"true"}""")]
    public void LoginRequestsWithoutAUsableCustomIdAreRefused(string json) =>
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize(json, BackendJsonContext.Default.LoginRequest));

    [Fact]
    public void LoginRequestsCreateTheAccountUnlessToldNot()
    {
        // A missing createAccount reads as true, so only an explicit false prevents the account.
        Assert.True(JsonSerializer.Deserialize("""{"customId":"a"}""", BackendJsonContext.Default.LoginRequest)!.CreateAccount);
        Assert.False(JsonSerializer.Deserialize("""{"customId":"a","createAccount":false}""",
            BackendJsonContext.Default.LoginRequest)!.CreateAccount);
    }

    [Fact]
    public void InitialDataUsesTheKeysTheGameReads()
    {
        var result = new FunctionCallResult<InitialDataResult>(new InitialDataResult(4, true, "https://u", 12, "Ace",
            new InitialDataLeaderboard([new InitialDataLeaderboardEntry("Ace", 12, 0)]), [10, 14]));

        var json = JsonSerializer.Serialize(result, BackendJsonContext.Default.FunctionCallResultInitialDataResult);

        // Comparing the whole text fixes the short keys such as lb and times, their casing and
        // their order, so renaming a property without keeping its key fails here.
        Assert.Equal(
            """{"result":{"version":4,"maintenance":true,"url":"https://u","trophies":12,"name":"Ace","lb":{"Leaderboard":[{"DisplayName":"Ace","StatValue":12,"Position":0}]},"times":[10,14]}}""",
            json);
    }

    [Fact]
    public void AnalyticsEventsDefaultToAnEmptyParameterAndValue()
    {
        var request = JsonSerializer.Deserialize("""{"events":[{"name":"fps"}]}""", BackendJsonContext.Default.AnalyticsRequest)!;

        Assert.Equal([new AnalyticsEvent("fps", "", "")], request.Events);
    }
}
