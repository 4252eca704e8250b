/*
 * Checks the pure text and number helpers behind the HUD: the match clock, the end standings, the
 * planes-left count and the radio message texts. Each test calls a static method with literal
 * values, so no engine, scene or match has to be started. The tests share no state and can run in
 * any order.
 */
using Contrail.Simulation;

namespace Contrail.Game.Tests;

public sealed class HudTextTests
{
    [Theory]
    [InlineData("0:00", -5)]
    [InlineData("0:00", 0)]
    [InlineData("0:09", 9)]
    [InlineData("0:10", 10)]
    [InlineData("0:59", 59)]
    [InlineData("1:00", 60)]
    [InlineData("2:05", 125)]
    [InlineData("10:00", 600)]
    public void ClockShowsMinutesAndTwoDigitSeconds(string expected, int seconds) =>
        Assert.Equal(expected, MatchClock.SecondsToString(seconds));

    /// <summary>
    /// Five kills put index 4 first despite its nine deaths. The other three tie on two kills, so
    /// one death beats three, and indexes 2 and 6, still equal, fall back to the lower index.
    /// </summary>
    [Fact]
    public void EndStandingsOrderByKillsThenFewerDeathsThenEntityIndex()
    {
        var team = new[]
        {
            new EndScreen.Standing(0, Team.Blue, 2, 3),
            new EndScreen.Standing(2, Team.Blue, 2, 1),
            new EndScreen.Standing(4, Team.Blue, 5, 9),
            new EndScreen.Standing(6, Team.Blue, 2, 1),
        };
        Assert.Equal([4, 2, 6, 0], EndScreen.OrderStandings(team).Select(s => s.Index));
    }

    [Theory]
    [InlineData(20, 20, 0, 0)]
    [InlineData(15, 12, 5, 8)]
    [InlineData(0, 0, 30, 25)]
    public void PlanesLeftAreThePlaneCountLessTheTeamsDeathsNeverBelowZero(int blue, int red, int blueDeaths, int redDeaths)
    {
        // Red's deaths are split over a Red and a NotSet row, so a NotSet row has to count against
        // Red. With 8 red deaths the rows hold 4 and 4, and 20 - 8 leaves 12.
        var planes = new (Team, int)[]
        {
            (Team.Blue, blueDeaths), (Team.Red, redDeaths / 2), (Team.Blue, 0), (Team.NotSet, redDeaths - redDeaths / 2),
        };
        Assert.Equal((blue, red), PlanesLeftPanel.PlanesLeft(planes, 20));
    }

    [Theory]
    [InlineData("Good game", RadioMessage.GoodGame)]
    [InlineData("Thanks", RadioMessage.Thanks)]
    [InlineData("Oops", RadioMessage.Oops)]
    [InlineData("Going down", RadioMessage.GoingDown)]
    [InlineData("I need backup", RadioMessage.NeedBackup)]
    [InlineData("Yeah!", RadioMessage.Yeehaw)]
    [InlineData("Hi", RadioMessage.Hi)]
    [InlineData("Bye", RadioMessage.Bye)]
    [InlineData("Let's go", RadioMessage.LetsGo)]
    [InlineData("Nice", RadioMessage.Nice)]
    [InlineData("Good job", RadioMessage.GoodJob)]
    [InlineData("Mayday!", RadioMessage.Mayday)]
    [InlineData("...", RadioMessage.Empty)]
    [InlineData("...", (RadioMessage)13)]
    public void RadioMessagesReadAsTheirTexts(string expected, RadioMessage message) =>
        Assert.Equal(expected, RadioMessages.RadioMessageToString(message));
}
