/*
 * Runs a private PostgreSQL server for as long as one load run needs it. StartAsync finds the
 * installed tools, reserves a folder and a port, creates the cluster with initdb and starts it
 * with pg_ctl; DisposeAsync stops it and removes the folder. Both go through RunToolAsync, which
 * switches user when the bench runs as root, and RunAsync, which turns a failing exit code into an
 * exception carrying the tool's output.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Contrail.Bench;

/// <summary>
/// A throwaway PostgreSQL cluster for the load generator: on a free loopback port, trust authentication,
/// owned by the postgres user when run as root, removed on dispose.
/// </summary>
public sealed class PostgresSandbox : IAsyncDisposable
{
    private readonly string mBin;
    private readonly string mFolder;
    private readonly bool mAsRoot = Environment.UserName == "root";

    private PostgresSandbox(string bin, string folder, string connectionString)
    {
        mBin = bin;
        mFolder = folder;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    public static async Task<PostgresSandbox> StartAsync()
    {
        // Takes the last bin folder, in string order, that holds initdb; null if the directory is
        // missing or no folder qualifies.
        var bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
                .Where(b => File.Exists(Path.Combine(b, "initdb"))).Order().LastOrDefault()
            : null;
        if (bin is null)
        {
            throw new InvalidOperationException("PostgreSQL is not installed (apt-get install postgresql), or pass --pg.");
        }
        var folder = Directory.CreateTempSubdirectory("contrail-bench-pg-").FullName;
        int port;
        // Binding to port 0 makes the system assign a free port. The listener is closed at the end
        // of the block so that PostgreSQL can bind the same number.
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            port = ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        // The pool limit of 100 stays below the 200 connections the server is started with.
        var sandbox = new PostgresSandbox(bin, folder,
            $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Maximum Pool Size=100");
        // The temporary folder belongs to root and is closed to others, so the postgres user must
        // own it before initdb can write there.
        if (sandbox.mAsRoot)
        {
            await RunAsync("chown", "postgres:postgres", folder);
        }
        var data = Path.Combine(folder, "data");
        // Trust authentication is what lets the connection string go without a password. Skipping
        // the sync affects initdb's own files, not the commits of the running server.
        await sandbox.RunToolAsync("initdb", "-D", data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--locale=C", "--no-sync");
        // Durable commits, as a deployment runs them; only the cluster's location is throwaway.
        await sandbox.RunToolAsync("pg_ctl", "-D", data, "-w", "-t", "30", "-l", Path.Combine(folder, "log"),
            "-o", $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=200", "start");
        return sandbox;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Fast mode disconnects open sessions instead of waiting for them, and -w returns
            // after shutdown, so the server has stopped using the folder before it is deleted. The
            // finally block deletes it even if stopping fails.
            await RunToolAsync("pg_ctl", "-D", Path.Combine(mFolder, "data"), "-m", "fast", "-w", "stop");
        }
        finally
        {
            Directory.Delete(mFolder, recursive: true);
        }
    }

    /// <summary>
    /// initdb and pg_ctl refuse to run as root, hence the detour through runuser.
    /// </summary>
    private Task RunToolAsync(string tool, params string[] args) =>
        mAsRoot
            ? RunAsync("runuser", ["-u", "postgres", "--", Path.Combine(mBin, tool), .. args])
            : RunAsync(Path.Combine(mBin, tool), args);

    private static async Task RunAsync(string program, params string[] args)
    {
        // The root directory can be entered by the postgres user too, which may not hold for the
        // directory the bench was started in.
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start.");
        // Both pipes are drained while the process runs; a child that filled an unread pipe would
        // block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // Cancels the wait with an exception after 60 s, longer than the 30 s pg_ctl is given to
        // start the server.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {await output} {await errors}");
        }
    }
}
