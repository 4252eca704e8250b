using Contrail.Server;

namespace Contrail.Server.Tests;

/// <summary>A database engine the back-end suite runs on; each call to <see cref="CreateAsync"/> gives an empty database.</summary>
public interface IBackendDatabase
{
    /// <summary>Why this engine cannot run here, or null when it can.</summary>
    string? SkipReason { get; }

    Task<DatabaseOptions> CreateAsync();

    /// <summary>Makes a database made by <see cref="CreateAsync"/> unreachable, as a lost disk or a stopped server would.</summary>
    Task TakeDownAsync(DatabaseOptions database);

    /// <summary>Runs statements on a database made by <see cref="CreateAsync"/>, outside any server, as an older server would have.</summary>
    Task ExecuteAsync(DatabaseOptions database, string sql);
}
