/*
 * Checks how GameOptions.Parse reads the offline match switches, and that a bad team gives null
 * options and an error listing the choices.
 */
namespace Contrail.Game.Tests;

public sealed class OfflineOptionsTests
{
    /// <summary>
    /// A team or an autopilot is enough to mean offline play without "--match-offline". Adding
    /// "--autostart" to "--autopilot" turns that off, while the autopilot itself stays on. Team
    /// names ignore case.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--match-offline" }, true, false, false)]
    [InlineData(new[] { "--team", "red" }, true, true, false)]
    [InlineData(new[] { "--team", "BLUE", "--autopilot" }, true, false, true)]
    [InlineData(new[] { "--autopilot" }, true, false, true)]
    [InlineData(new[] { "--autopilot", "--autostart" }, false, false, true)]
    [InlineData(new string[0], false, false, false)]
    public void TheOfflineMatchOptionsAreRead(string[] args, bool offline, bool red, bool autopilot)
    {
        var o = GameOptions.Parse(args, out var error);

        Assert.Null(error);
        Assert.Equal((offline, red, autopilot), (o!.PlaysOffline, o.OfflineRed, o.Autopilot));
    }

    [Fact]
    public void AnUnknownTeamIsRefusedWithTheChoices()
    {
        Assert.Null(GameOptions.Parse(["--team", "green"], out var error));
        Assert.Contains("blue or red", error);
    }
}
