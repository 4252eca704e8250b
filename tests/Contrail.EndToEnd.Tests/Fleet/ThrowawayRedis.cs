using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Contrail.EndToEnd.Tests;

/// <summary>
/// A Redis server of its own on a free loopback port, keeping nothing on disk, for a fleet's membership. Without
/// Debian's redis-server the fleet tests skip, except in CI (variable CI set), where they must run.
/// </summary>
public sealed class ThrowawayRedis : IDisposable
{
    private const string SERVER = "/usr/bin/redis-server";

    private readonly Process? mProcess;
    private readonly string? mFolder;

    public ThrowawayRedis()
    {
        if (!File.Exists(SERVER))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            {
                throw new InvalidOperationException("redis-server is not installed, and CI needs the fleet tests to run (apt-get install redis-server).");
            }
            SkipReason = "redis-server is not installed; the fleet tests are skipped.";
            return;
        }
        mFolder = Directory.CreateTempSubdirectory("contrail-redis-").FullName;
        Port = FreeTcpPort();
        var start = new ProcessStartInfo(SERVER) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = mFolder };
        foreach (var arg in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", mFolder })
        {
            start.ArgumentList.Add(arg);
        }
        using var ready = new ManualResetEventSlim();
        mProcess = new Process { StartInfo = start };
        // Every line is read, so the server never stalls on a full pipe; the first ready line lets the fleet start.
        mProcess.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("Ready to accept connections", StringComparison.Ordinal) == true)
            {
                ready.Set();
            }
        };
        mProcess.ErrorDataReceived += (_, _) => { };
        mProcess.Start();
        mProcess.BeginOutputReadLine();
        mProcess.BeginErrorReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(20)) || mProcess.HasExited)
        {
            throw new InvalidOperationException($"redis-server on port {Port} did not become ready.");
        }
    }

    public string? SkipReason { get; }

    public int Port { get; }

    /// <summary>The configuration a node names it with (<c>Fleet:Redis</c>).</summary>
    public string Configuration => $"127.0.0.1:{Port}";

    /// <summary>A TCP port nothing listens on now (the kernel's choice for a moment's listener).</summary>
    public static int FreeTcpPort() => FreeTcpPorts(1)[0];

    /// <summary><paramref name="count"/> different TCP ports nothing listens on now: the listeners are open together, so none is given twice.</summary>
    public static int[] FreeTcpPorts(int count)
    {
        var listeners = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        try
        {
            listeners.ForEach(l => l.Start());
            return listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        }
        finally
        {
            listeners.ForEach(l => l.Stop());
        }
    }

    public void Dispose()
    {
        if (mProcess is not null)
        {
            if (!mProcess.HasExited)
            {
                mProcess.Kill();
                mProcess.WaitForExit(5000);
            }
            mProcess.Dispose();
        }
        if (mFolder is not null)
        {
            Directory.Delete(mFolder, recursive: true);
        }
    }
}
