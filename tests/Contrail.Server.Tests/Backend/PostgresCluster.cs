/*
 * Runs a private PostgreSQL server for the tests that share this fixture and gives each caller a
 * database of its own in it. InitializeAsync must finish first: it makes the cluster in a
 * temporary folder, starts it and sets the administrator's connection string, on which CreateAsync
 * and TakeDownAsync depend. If it sets SkipReason instead, there is no server and no database can
 * be made. DisposeAsync stops the server and then deletes the folder. External programs run
 * through RunAsync, which turns a timeout or a non-zero exit code into an exception.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Contrail.Server;
using Npgsql;

namespace Contrail.Server.Tests;

/// <summary>
/// A throwaway PostgreSQL cluster on a free loopback port, with trust authentication on loopback only.
/// PostgreSQL refuses to run as root, so under root the cluster belongs to the postgres user. Without an
/// installation the tests skip, except in CI (variable CI set), where they must run.
/// </summary>
public sealed class PostgresCluster : IBackendDatabase, IAsyncLifetime
{
    private static readonly TimeSpan mCommandTimeout = TimeSpan.FromSeconds(60);

    private readonly string? mBin = FindBin();
    /// <summary>
    /// Stays null when the tests are skipped, which tells DisposeAsync that there is nothing to
    /// stop or delete.
    /// </summary>
    private string? mFolder;
    private string? mAdminConnectionString;
    private int mCount;

    public string? SkipReason { get; private set; }

    public async Task InitializeAsync()
    {
        if (mBin is null)
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            {
                throw new InvalidOperationException("PostgreSQL is not installed, and CI needs its tests to run (apt-get install postgresql).");
            }
            SkipReason = "PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/initdb); its back-end tests are skipped.";
            return;
        }
        mFolder = Directory.CreateTempSubdirectory("contrail-pg-").FullName;
        var asRoot = Environment.UserName == "root";
        if (asRoot)
        {
            // initdb and the server run as postgres and write into this folder, which root has
            // just created for itself.
            await RunAsync("chown", "postgres:postgres", mFolder);
        }
        var data = Path.Combine(mFolder, "data");
        var port = FreePort();
        await RunPostgresToolAsync(asRoot, "initdb", "-D", data, "-U", "postgres", "-A", "trust", "-E", "UTF8",
            "--locale=C", "--no-sync");
        // -w returns only once the server accepts connections, or fails after 30 seconds, so the
        // connection string set below is usable at once. The socket goes into the cluster's own
        // folder with -k, and the durability settings are off because the data need not survive a
        // crash.
        await RunPostgresToolAsync(asRoot, "pg_ctl", "-D", data, "-w", "-t", "30", "-l", Path.Combine(mFolder, "log"),
            "-o", $"-p {port} -k {mFolder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off",
            "start");
        // Without pooling, each administrative connection really ends when disposed. It goes to
        // the postgres database because a database cannot be dropped over a connection to itself.
        mAdminConnectionString = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=false";
    }

    public async Task<DatabaseOptions> CreateAsync()
    {
        // A database name cannot be an SQL parameter, so it is put into the text; the counter
        // gives backend_1, backend_2 and so on, which need no quoting and stay distinct under
        // concurrent calls.
        var name = $"backend_{Interlocked.Increment(ref mCount)}";
        await using (var connection = new NpgsqlConnection(mAdminConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(mAdminConnectionString) { Database = name, Pooling = true };
        return new DatabaseOptions { PostgresConnectionString = builder.ConnectionString };
    }

    public async Task TakeDownAsync(DatabaseOptions database)
    {
        var name = new NpgsqlConnectionStringBuilder(database.PostgresConnectionString).Database;
        await using var connection = new NpgsqlConnection(mAdminConnectionString);
        await connection.OpenAsync();
        // FORCE ends the server's open connections; new ones find no such database.
        await using var command = new NpgsqlCommand($"DROP DATABASE {name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }

    public async Task ExecuteAsync(DatabaseOptions database, string sql)
    {
        await using var connection = new NpgsqlConnection(database.PostgresConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    public async Task DisposeAsync()
    {
        if (mFolder is null)
        {
            return;
        }
        // Idle pooled connections are closed while their server still runs.
        NpgsqlConnection.ClearAllPools();
        try
        {
            // An immediate stop skips the orderly shutdown, as the data is thrown away, and -w
            // waits for it so the folder is not deleted under a running server.
            await RunPostgresToolAsync(Environment.UserName == "root", "pg_ctl", "-D", Path.Combine(mFolder, "data"),
                "-m", "immediate", "-w", "stop");
        }
        finally
        {
            Directory.Delete(mFolder, recursive: true);
        }
    }

    private static string? FindBin()
    {
        const string ROOT = "/usr/lib/postgresql";
        if (!Directory.Exists(ROOT))
        {
            return null;
        }
        // Versions are compared as numbers: 16 comes before 9, which text order would reverse. A
        // folder name that is no whole number, such as 9.6, counts as 0 and comes last.
        return Directory.GetDirectories(ROOT)
            .Select(d => Path.Combine(d, "bin"))
            .Where(bin => File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "pg_ctl")))
            .OrderByDescending(bin => int.TryParse(Path.GetFileName(Path.GetDirectoryName(bin)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; the listener is closed on return so that PostgreSQL can
        // bind the port.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private Task RunPostgresToolAsync(bool asRoot, string tool, params string[] args)
    {
        var path = Path.Combine(mBin!, tool);
        // The "--" ends runuser's own options, so that -D and the like reach the tool.
        return asRoot ? RunAsync("runuser", ["-u", "postgres", "--", path, .. args]) : RunAsync(path, args);
    }

    private static async Task RunAsync(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = "/",
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        // Both pipes are read while the program runs; one left unread could fill up and block it
        // until the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(mCommandTimeout);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Under root the tool is a child of runuser, so the whole process tree has to go.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish within {mCommandTimeout}.");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(
                $"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {await output} {await errors}");
        }
    }
}
