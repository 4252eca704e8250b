using System.Diagnostics;

namespace Contrail.EndToEnd.Tests;

public class MenuToMatchWindowTests
{
    [DisplayFact]
    public async Task AutostartFromTheMenuReachesARunningMatchOnTheEmbeddedServer()
    {
        var dir = Path.Combine(Path.GetTempPath(), "contrail-menu-" + Guid.NewGuid().ToString("N"));
        try
        {
            var game = Path.Combine(AppContext.BaseDirectory, "Contrail.Game.dll");
            Assert.True(File.Exists(game), $"game not found at {game}");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { game, "--autostart", "--quit-after", "30", "--screenshots", Path.Combine(dir, "shots") })
            {
                psi.ArgumentList.Add(a);
            }
            if (NullAudio.ConfigPath is { } audio)
            {
                psi.Environment["ALSA_CONFIG_PATH"] = audio;
            }
            // A fresh installation: its own preferences and its own back-end database.
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
            using var process = Process.Start(psi)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(true);
                Assert.Fail("the game did not quit within 120 seconds");
            }
            var log = await output;
            Assert.True(process.ExitCode == 0, $"exit status {process.ExitCode}\n{log}\n{await errors}");
            var lines = log.Split('\n').Select(l => l.Trim()).ToList();
            int At(string text)
            {
                var index = lines.FindIndex(l => l.Contains(text, StringComparison.Ordinal));
                Assert.True(index >= 0, $"no line with \"{text}\" in\n{log}");
                return index;
            }
            Assert.True(At("autostart: pressing Start") < At("menu: Waiting for players, 1/6"));
            Assert.True(At("menu: Waiting for players, 1/6") < At("menu: Starting the game..."));
            Assert.True(At("menu: Starting the game...") < At("Match started: 1 player(s)"));
            At("Match running: tick");
            Assert.True(File.Exists(Path.Combine(dir, "data", "contrail", "contrail.db")), "the back-end data is not in the user's data folder");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }
}
