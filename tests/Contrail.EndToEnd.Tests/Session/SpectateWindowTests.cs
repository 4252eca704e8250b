/*
 * Runs two real game processes against one test server, a player on autopilot and a spectator, and
 * judges the spectator by its log, exit status and screenshot. The player must be in a running
 * match before the second process starts, because the spectator needs a room to watch. Each
 * process has its own installation, so they share no preferences or data.
 */
using Contrail.Server;

namespace Contrail.EndToEnd.Tests;

public class SpectateWindowTests
{
    /// <summary>
    /// Limit for each wait alone: the five waits of the test may add up to 450 seconds.
    /// </summary>
    private static readonly TimeSpan mStepWait = TimeSpan.FromSeconds(90);

    [DisplayFact]
    public void ASecondGameWatchesARunningMatchAsASpectator()
    {
        using var server = new TestServer(new RoomServerOptions { MatchSeconds = 60 });
        var address = $"127.0.0.1:{server.Rooms.Port}:{server.Backend.BackendUrl.Port}";
        using var player = new FreshInstallation("player");
        using var watcher = new FreshInstallation("watcher");
        var shots = Path.Combine(watcher.Folder, "shots");
        // The player may run for 100 against the spectator's 30, so the match still has its player
        // while it is being watched.
        using var playing = new LoggedProcess("Contrail.Game.dll",
            ["--server", address, "--name", "Ace", "--autostart", "--autopilot", "--quit-after", "100"], player.Environment);
        playing.WaitForLine("Match running: tick", mStepWait);

        using var watching = new LoggedProcess("Contrail.Game.dll",
            ["--server", address, "--name", "Watcher", "--autostart", "--spectate", "--quit-after", "30", "--screenshots", shots, "--screenshot-interval", "1000"],
            watcher.Environment);
        var line = watching.WaitForLine("autostart: spectating room", mStepWait);
        line = watching.WaitForLine("spectating room", mStepWait, line);
        watching.WaitForLine("autostart: spectator's screenshot", mStepWait, line);
        watching.WaitForExit(mStepWait);

        Assert.True(watching.ExitCode == 0, $"exit status {watching.ExitCode}\n{watching.Output}");
        Assert.DoesNotContain(watching.Lines, l => l.Contains("error]", StringComparison.Ordinal));
        Assert.DoesNotContain("Match started", watching.Output, StringComparison.Ordinal);
        var shot = Path.Combine(shots, "spectate.png");
        Assert.True(File.Exists(shot), "no spectator's screenshot");
        // A window cleared to one colour would count as 1.
        Assert.True(PngInspector.DistinctColours(File.ReadAllBytes(shot)) > 200, "the spectator's screenshot looks blank");
        Assert.DoesNotContain(playing.Lines, l => l.Contains("error]", StringComparison.Ordinal));
    }
}
