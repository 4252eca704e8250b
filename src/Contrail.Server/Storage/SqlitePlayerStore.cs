using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Contrail.Server;

/// <summary>
/// The store in one SQLite file in WAL mode. Reads share a small pool of open connections; writes go
/// through a single connection one at a time, which is how SQLite takes them anyway, without busy waits.
/// Each connection keeps its prepared statements for the life of the store.
/// </summary>
public sealed class SqlitePlayerStore : SqlPlayerStore
{
    private readonly string mConnectionString;
    private readonly SemaphoreSlim mWriterLock = new(1, 1);
    private readonly SemaphoreSlim mReaderSlots;
    private readonly ConcurrentBag<PooledConnection> mIdleReaders = [];
    private readonly List<PooledConnection> mAllConnections = [];
    private PooledConnection? mWriter;

    public SqlitePlayerStore(string path, int readerCount = 0) : base(SqlDialect.Sqlite)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        DatabasePath = full;
        mConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        var readers = readerCount > 0 ? readerCount : Math.Clamp(Environment.ProcessorCount, 2, 16);
        mReaderSlots = new SemaphoreSlim(readers, readers);
    }

    /// <summary>The full path of the database file.</summary>
    public string DatabasePath { get; }

    public override async ValueTask DisposeAsync()
    {
        await mWriterLock.WaitAsync();
        lock (mAllConnections)
        {
            foreach (var connection in mAllConnections)
            {
                connection.Dispose();
            }
            mAllConnections.Clear();
        }
        mWriter = null;
        mIdleReaders.Clear();
    }

    /// <summary>
    /// Checks over a new connection that may not create the file: the pooled ones keep working on a file that
    /// has been deleted or replaced underneath them.
    /// </summary>
    public override async Task CheckAsync(CancellationToken cancellationToken)
    {
        var checkConnection = new SqliteConnectionStringBuilder(mConnectionString) { Mode = SqliteOpenMode.ReadWrite }.ToString();
        await using var connection = new SqliteConnection(checkConnection);
        await connection.OpenAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = READ_SCHEMA_VERSION;
        await command.ExecuteScalarAsync(cancellationToken);
    }

    internal override async ValueTask<StoreConnection> OpenReaderAsync(CancellationToken cancellationToken)
    {
        await mReaderSlots.WaitAsync(cancellationToken);
        try
        {
            var pooled = mIdleReaders.TryTake(out var idle) ? idle : Open();
            return new Lease(pooled, this, writer: false);
        }
        catch
        {
            mReaderSlots.Release();
            throw;
        }
    }

    internal override async ValueTask<StoreConnection> OpenWriterAsync(CancellationToken cancellationToken)
    {
        await mWriterLock.WaitAsync(cancellationToken);
        try
        {
            mWriter ??= Open();
            return new Lease(mWriter, this, writer: true);
        }
        catch
        {
            mWriterLock.Release();
            throw;
        }
    }

    private PooledConnection Open()
    {
        var connection = new SqliteConnection(mConnectionString);
        connection.Open();
        using (var pragma = connection.CreateCommand())
        {
            // WAL lets readers run beside the writer; NORMAL sync is durable across crashes of the process
            // and loses at most the last commits on a power cut, the usual trade for WAL.
            pragma.CommandText =
                "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000; PRAGMA foreign_keys = ON;";
            pragma.ExecuteNonQuery();
        }
        var pooled = new PooledConnection(connection);
        lock (mAllConnections)
        {
            mAllConnections.Add(pooled);
        }
        return pooled;
    }

    private void Return(PooledConnection connection, bool writer)
    {
        if (writer)
        {
            mWriterLock.Release();
            return;
        }
        mIdleReaders.Add(connection);
        mReaderSlots.Release();
    }

    /// <summary>An open connection and the commands prepared on it, keyed by their text.</summary>
    private sealed class PooledConnection(SqliteConnection connection) : IDisposable
    {
        public SqliteConnection Connection { get; } = connection;

        public Dictionary<string, SqliteCommand> Commands { get; } = new(StringComparer.Ordinal);

        public void Dispose()
        {
            foreach (var command in Commands.Values)
            {
                command.Dispose();
            }
            Commands.Clear();
            Connection.Dispose();
        }
    }

    private sealed class Lease(PooledConnection pooled, SqlitePlayerStore store, bool writer)
        : StoreConnection(pooled.Connection)
    {
        protected override DbCommand GetCommand(string sql)
        {
            if (!pooled.Commands.TryGetValue(sql, out var command))
            {
                command = pooled.Connection.CreateCommand();
                command.CommandText = sql;
                pooled.Commands.Add(sql, command);
            }
            return command;
        }

        protected override ValueTask ReleaseAsync()
        {
            store.Return(pooled, writer);
            return ValueTask.CompletedTask;
        }
    }
}
