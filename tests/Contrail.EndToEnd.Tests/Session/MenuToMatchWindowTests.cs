/*
 * Runs the game in a window from a fresh installation through one 15-second match and back to the
 * menu, then ends it with a signal. The test follows the run through the game's log, and checks
 * the exit status, the data folder and the screenshots after the process has ended.
 */
namespace Contrail.EndToEnd.Tests;

public class MenuToMatchWindowTests
{
    /// <summary>
    /// Applies to each step separately, not to the whole run.
    /// </summary>
    private static readonly TimeSpan mStepWait = TimeSpan.FromSeconds(90);

    [DisplayFact]
    public void AWholeShortMatchRunsFromTheMenuToTheGameOverScreenAndBackToTheMenu()
    {
        using var installation = new FreshInstallation("menu");
        var shots = Path.Combine(installation.Folder, "shots");
        using var game = new LoggedProcess("Contrail.Game.dll",
            ["--autostart", "--autopilot", "--match-seconds", "15", "--screenshots", shots, "--screenshot-interval", "3"], installation.Environment);

        // Each wait starts from the position the previous one returned, which enforces the order.
        // Without it the last wait for "menu: " would be met by the earlier "menu: Waiting for
        // players".
        var line = game.WaitForLine("autostart: pressing Start", mStepWait);
        line = game.WaitForLine("menu: Waiting for players, 1/6", mStepWait, line);
        line = game.WaitForLine("menu: Starting the game...", mStepWait, line);
        line = game.WaitForLine("Match started: 1 player(s)", mStepWait, line);
        line = game.WaitForLine("Match running: tick", mStepWait, line);
        line = game.WaitForLine("match over: winner", mStepWait, line);
        line = game.WaitForLine("average fps: ", mStepWait, line);
        line = game.WaitForLine("autostart: pressing OK", mStepWait, line);
        line = game.WaitForLine("Left room: True", mStepWait, line);
        // The menu is back once it reports what its status line shows.
        line = game.WaitForLine("menu: ", mStepWait, line);
        game.Terminate();
        game.WaitForLine("quitting on SIGTERM", mStepWait, line);
        game.WaitForExit(mStepWait);

        Assert.True(game.ExitCode == 0, $"exit status {game.ExitCode}\n{game.Output}");
        Assert.DoesNotContain(game.Lines, l => l.Contains("error]", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(installation.DataFolder, "contrail.db")), "the back-end data is not in the user's data folder");
        var pictures = Directory.GetFiles(shots, "*.png");
        Assert.True(pictures.Length >= 5, $"only {pictures.Length} screenshots in {shots}");
    }
}
