using Contrail.Server;

namespace Contrail.Server.Tests;

/// <summary>SQLite files in a temporary folder that is removed with the fixture.</summary>
public sealed class SqliteDatabase : IBackendDatabase, IDisposable
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("contrail-sqlite-").FullName;
    private int mCount;

    public string? SkipReason => null;

    public Task<DatabaseOptions> CreateAsync() =>
        Task.FromResult(new DatabaseOptions
        {
            SqlitePath = Path.Combine(mFolder, $"backend-{Interlocked.Increment(ref mCount)}.db"),
        });

    public Task TakeDownAsync(DatabaseOptions database)
    {
        // Open connections keep a deleted file alive; every new one fails to find it.
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            File.Delete(database.SqlitePath + suffix);
        }
        return Task.CompletedTask;
    }

    public async Task ExecuteAsync(DatabaseOptions database, string sql)
    {
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database.SqlitePath};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(mFolder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by a store being disposed; the temporary folder is cleared by the system later.
        }
    }
}
