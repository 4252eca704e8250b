using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Contrail.EndToEnd.Tests;

/// <summary>A program of this build run as its own process, its output collected line by line for the test to wait on.</summary>
public sealed class LoggedProcess : IDisposable
{
    private const int SIGTERM = 15;

    private readonly Process mProcess;
    private readonly List<string> mLines = [];
    private readonly object mLock = new();

    /// <param name="prefix">A command the program runs under (<c>ip netns exec NAME</c>), which must exec it in place.</param>
    public LoggedProcess(string dll, IEnumerable<string> arguments, IReadOnlyDictionary<string, string> environment,
        IReadOnlyList<string>? prefix = null)
    {
        var psi = new ProcessStartInfo(prefix is { Count: > 0 } ? prefix[0] : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (prefix is { Count: > 0 })
        {
            foreach (var part in prefix.Skip(1))
            {
                psi.ArgumentList.Add(part);
            }
            psi.ArgumentList.Add("dotnet");
        }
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

    public int Id => mProcess.Id;

    /// <summary>
    /// Waits until a line after line <paramref name="after"/> contains <paramref name="text"/> and returns its
    /// index; fails when the process ends first or the time runs out.
    /// </summary>
    public int WaitForLine(string text, TimeSpan wait, int after = -1)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);
        lock (mLock)
        {
            while (true)
            {
                var index = mLines.FindIndex(after + 1, l => l.Contains(text, StringComparison.Ordinal));
                if (index >= 0)
                {
                    return index;
                }
                var left = (deadline - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                Assert.True(left > 0 && !mProcess.HasExited, $"no line with \"{text}\" after line {after} within {wait.TotalSeconds} s:\n{string.Join('\n', mLines)}");
                Monitor.Wait(mLock, (int)Math.Min(left, 200));
            }
        }
    }

    /// <summary>Asks the process to end as a desktop session would at logout (SIGTERM).</summary>
    public void Terminate()
    {
        if (!mProcess.HasExited && kill(mProcess.Id, SIGTERM) != 0)
        {
            Assert.Fail($"SIGTERM could not be sent to process {mProcess.Id}: error {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>Ends the process at once, as a crash or an operator's kill -9 would (SIGKILL: nothing runs on the way out).</summary>
    public void Kill()
    {
        mProcess.Kill();
        mProcess.WaitForExit();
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

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
