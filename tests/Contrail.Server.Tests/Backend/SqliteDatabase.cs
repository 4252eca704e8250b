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
