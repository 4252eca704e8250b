/*
 * Starts an Xvfb process on a display number that no lock file or socket in /tmp claims, and kills
 * it on disposal. Start is the only way to get an instance: the private constructor receives a
 * process whose socket has already appeared, so a caller can pass Display to X programs at once.
 */
using System.Diagnostics;

namespace Contrail.EndToEnd.Tests;

/// <summary>An X server of the test's own (Xvfb on a free display number), so that its windows, keys and clicks meet no other test's.</summary>
public sealed class XvfbServer : IDisposable
{
    private readonly Process mProcess;

    private XvfbServer(Process process, int display)
    {
        mProcess = process;
        Display = ":" + display;
    }

    public string Display { get; }

    public static XvfbServer Start(int width = 2600, int height = 1400)
    {
        // Begins at a random number from 70 to 269 and counts up, so test runs side by side seldom
        // compete for one.
        for (var n = 70 + Random.Shared.Next(0, 200); ; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }
            var psi = new ProcessStartInfo(Tools.Find("Xvfb")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            {
                psi.ArgumentList.Add(a);
            }
            var process = Process.Start(psi)!;
            // Both redirected streams are drained, since a full pipe would block the server.
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                Thread.Sleep(20);
            }
            // The socket alone proves nothing, as a rival server may have made it; this process
            // must also be alive.
            if (!process.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                return new XvfbServer(process, n);
            }
            // Another X server took the number first: try the next.
            if (!process.HasExited)
            {
                process.Kill();
            }
            process.Dispose();
            Assert.True(n < 2000, "no free X display number");
        }
    }

    public void Dispose()
    {
        if (!mProcess.HasExited)
        {
            mProcess.Kill();
            mProcess.WaitForExit(5000);
        }
        mProcess.Dispose();
    }
}
