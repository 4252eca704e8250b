using System.Diagnostics;

namespace Contrail.EndToEnd.Tests;

/// <summary>A program of this build run as its own process, its output collected line by line for the test to wait on.</summary>
public sealed class LoggedProcess : IDisposable
{
    private readonly Process mProcess;
    private readonly List<string> mLines = [];
    private readonly object mLock = new();

    public LoggedProcess(string dll, IEnumerable<string> arguments, IReadOnlyDictionary<string, string> environment)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var argument in arguments)
        {
            psi.ArgumentList.Add(argument);
        }
        foreach (var (key, value) in environment)
        {
            psi.Environment[key] = value;
        }
        mProcess = new Process { StartInfo = psi };
        mProcess.OutputDataReceived += (_, e) => Add(e.Data);
        mProcess.ErrorDataReceived += (_, e) => Add(e.Data);
        mProcess.Start();
        mProcess.BeginOutputReadLine();
        mProcess.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (mLock)
            {
                return mLines.ToArray();
            }
        }
    }

    public string Output => string.Join('\n', Lines);

    public bool HasExited => mProcess.HasExited;

    public int ExitCode => mProcess.ExitCode;

    /// <summary>Waits until a line contains <paramref name="text"/>; fails when the process ends first or the time runs out.</summary>
    public void WaitForLine(string text, TimeSpan wait)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);
        lock (mLock)
        {
            while (!mLines.Any(l => l.Contains(text, StringComparison.Ordinal)))
            {
                var left = (deadline - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                Assert.True(left > 0 && !mProcess.HasExited, $"no line with \"{text}\" within {wait.TotalSeconds} s:\n{string.Join('\n', mLines)}");
                Monitor.Wait(mLock, (int)Math.Min(left, 200));
            }
        }
    }

    /// <summary>Waits for the process to end by itself; kills it and fails after <paramref name="wait"/>.</summary>
    public void WaitForExit(TimeSpan wait)
    {
        if (!mProcess.WaitForExit(wait))
        {
            mProcess.Kill(true);
            Assert.Fail($"the process did not end within {wait.TotalSeconds} s:\n{Output}");
        }
        mProcess.WaitForExit();
    }

    public void Dispose()
    {
        if (!mProcess.HasExited)
        {
            mProcess.Kill(true);
            mProcess.WaitForExit(5000);
        }
        mProcess.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (mLock)
        {
            mLines.Add(line);
            Monitor.PulseAll(mLock);
        }
    }
}
