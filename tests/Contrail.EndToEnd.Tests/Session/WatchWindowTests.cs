/*
 * Plays one short match on autopilot in a real window, then lets the game's own watch tour open
 * the recording and step through the replay. The test only follows along: it waits for the tour's
 * log lines in order, handing each result to the next wait, and looks at the files after the
 * process has exited. Recordings and screenshots both lie in the temporary installation, which is
 * deleted at the end.
 */
namespace Contrail.EndToEnd.Tests;

public class WatchWindowTests
{
    private static readonly TimeSpan mStepWait = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Names without extension; the test expects a non-blank PNG for each, so a renamed tour
    /// screenshot must be renamed here too.
    /// </summary>
    private static readonly string[] mShots =
        ["watch-list", "watch-server", "replay-start", "replay-kill", "replay-seek", "replay-follow", "replay-4x", "replay-end", "replay-free"];

    [DisplayFact]
    public void AMatchPlayedThroughTheMenuIsWatchedFromTheWatchList()
    {
        using var installation = new FreshInstallation("watch");
        var shots = Path.Combine(installation.Folder, "shots");
        using var game = new LoggedProcess("Contrail.Game.dll",
            ["--autostart", "--autopilot", "--match-seconds", "15", "--watch-tour", "--screenshots", shots, "--screenshot-interval", "1000"],
            installation.Environment);

        var line = game.WaitForLine("match recorded: ", mStepWait);
        line = game.WaitForLine("watch tour: watch the newest recording", mStepWait, line);
        line = game.WaitForLine("watching Replay", mStepWait, line);
        line = game.WaitForLine("watch tour: the kill", mStepWait, line);
        line = game.WaitForLine("watch tour: the end", mStepWait, line);
        line = game.WaitForLine("watch: back to the menu", mStepWait, line);
        game.WaitForLine("watch tour: done", mStepWait, line);
        game.WaitForExit(mStepWait);

        Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode}\n{game.Output}");
        Assert.DoesNotContain(game.Lines, l => l.Contains("error]", StringComparison.Ordinal));
        // The data folder starts empty, so one match must leave exactly one recording.
        Assert.Single(Directory.GetFiles(Path.Combine(installation.DataFolder, "recordings"), "*.replay"));
        foreach (var shot in mShots)
        {
            var path = Path.Combine(shots, shot + ".png");
            Assert.True(File.Exists(path), $"no {shot} screenshot");
            Assert.True(PngInspector.DistinctColours(File.ReadAllBytes(path)) > 200, $"the {shot} screenshot looks blank");
        }
    }
}
