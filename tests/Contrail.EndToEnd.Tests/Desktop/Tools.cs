using System.Diagnostics;

namespace Contrail.EndToEnd.Tests;

/// <summary>Programs the desktop tests need, found on PATH, and running one to its end within a bounded time.</summary>
internal static class Tools
{
    public static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>Runs a program and returns its exit status and output; fails when it takes longer than <paramref name="wait"/>.</summary>
    public static (int Status, string Output) Run(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null,
        TimeSpan? wait = null)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[key] = value;
        }
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(wait ?? TimeSpan.FromSeconds(20)))
        {
            p.Kill(true);
            Assert.Fail($"{program} {string.Join(' ', arguments)} did not end in time");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result + error.Result);
    }
}
