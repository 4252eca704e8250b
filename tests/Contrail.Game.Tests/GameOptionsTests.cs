/*
 * Checks how `GameOptions.Parse` turns command-line arguments into options. Good arguments give a
 * record and a null error; bad ones give null and a message that is compared word for word, so
 * rewording a message means changing its case here.
 */
using Contrail.Game;

namespace Contrail.Game.Tests;

public class GameOptionsTests
{
    [Fact]
    public void ShowcaseOptionsAreReadIntoTheRecord()
    {
        // Mixes options with and without values, so a switch that swallowed the next argument
        // would upset the ones after it. A frame rate of 0 is accepted as a value.
        var o = GameOptions.Parse(new[] { "--showcase", "--quit-after", "6.5", "--screenshots", "/tmp/x", "--screenshot-interval", "2", "--width", "800", "--height", "600", "--fullscreen", "--fps", "0" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o.Showcase);
        Assert.Equal(6.5, o.QuitAfterSeconds);
        Assert.Equal("/tmp/x", o.ScreenshotDirectory);
        Assert.Equal(2, o.ScreenshotIntervalSeconds);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.True(o.Fullscreen);
        Assert.Equal(0, o.TargetFps);
    }

    [Fact]
    public void DefaultsWithoutArguments()
    {
        var o = GameOptions.Parse(Array.Empty<string>(), out _)!;
        Assert.False(o.Showcase);
        Assert.Null(o.QuitAfterSeconds);
        Assert.Equal(5, o.ScreenshotIntervalSeconds);
        Assert.Equal((1280, 720), (o.Width, o.Height));
    }

    [Fact]
    public void ReplayOpensTheRecordingInsteadOfTheMenu()
    {
        // A server given next to a replay is no error, and the result must not count as offline
        // play.
        var o = GameOptions.Parse(["--replay", "/tmp/match.replay", "--server", "example.org"], out var error)!;
        Assert.Null(error);
        Assert.Equal("/tmp/match.replay", o.ReplayPath);
        Assert.False(o.PlaysOffline);
    }

    /// <summary>
    /// The cases cover an unknown option, a missing value, text in place of a number, values
    /// outside the range, and options that exclude each other. `-1` is taken as the value of its
    /// option, not as another option. The 20 match seconds lie within 10 to 3600, so only the
    /// combination with a server can fail there.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("option --quit-after needs a value", "--quit-after")]
    [InlineData("option --quit-after needs a positive number of seconds, not 'soon'", "--quit-after", "soon")]
    [InlineData("option --quit-after needs a positive number of seconds, not '-1'", "--quit-after", "-1")]
    [InlineData("option --width needs a whole number from 320 to 7680, not '10'", "--width", "10")]
    [InlineData("option --quality needs a whole number from 0 to 9, not '12'", "--quality", "12")]
    [InlineData("option --match-seconds needs a whole number from 10 to 3600, not '5'", "--match-seconds", "5")]
    [InlineData("option --match-seconds plays only on this machine's own server, not with --server", "--match-seconds", "20", "--server", "example.org")]
    [InlineData("option --replay needs a value", "--replay")]
    [InlineData("option --replay watches a recording; it does not go with a match or the showcase", "--replay", "a.replay", "--match-offline")]
    public void BadArgumentsGiveAClearError(string expected, params string[] args)
    {
        // Both halves matter: no options may come back together with an error.
        Assert.Null(GameOptions.Parse(args, out var error));
        Assert.Equal(expected, error);
    }
}
