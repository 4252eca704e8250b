/*
 * Starts the game's showcase as a separate process, waits for it to quit by itself and checks its
 * exit status, its frame rate report and its last screenshot. One temporary folder serves as both
 * the screenshot and the preferences folder, and is removed whatever the outcome.
 */
using System.Diagnostics;

namespace Contrail.EndToEnd.Tests;

public class ShowcaseWindowTests
{
    [DisplayFact]
    public async Task ShowcaseRunsInARealWindowQuitsCleanlyAndWritesANonBlankScreenshot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "contrail-shots-" + Guid.NewGuid().ToString("N"));
        try
        {
            var game = Path.Combine(AppContext.BaseDirectory, "Contrail.Game.dll");
            Assert.True(File.Exists(game), $"game not found at {game}");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { game, "--showcase", "--quit-after", "6", "--screenshots", dir })
            {
                psi.ArgumentList.Add(a);
            }
            if (NullAudio.ConfigPath is { } audio)
            {
                psi.Environment["ALSA_CONFIG_PATH"] = audio;
            }
            psi.Environment["XDG_CONFIG_HOME"] = dir;
            using var process = Process.Start(psi)!;
            // Both pipes are drained while the game runs; a full pipe would block the game and it
            // would never exit.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // Kills child processes too, so that nothing of the game outlives the failed test.
                process.Kill(true);
                Assert.Fail("the game did not quit within 90 seconds");
            }
            Assert.True(process.ExitCode == 0, $"exit status {process.ExitCode}\n{await output}\n{await errors}");
            Assert.Contains("average fps", await output);

            var shots = Directory.GetFiles(dir, "*.png");
            Assert.NotEmpty(shots);
            // The last file in name order stands for the run.
            var png = await File.ReadAllBytesAsync(shots.OrderBy(s => s).Last());
            // The first four bytes of the PNG signature.
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png.Take(4));
            Assert.True(PngInspector.DistinctColours(png) > 200, "the screenshot looks blank");
        }
        finally
        {
            // The test never creates the folder itself, so it may be missing if the game failed
            // early.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }
}
