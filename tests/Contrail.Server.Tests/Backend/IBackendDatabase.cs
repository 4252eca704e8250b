using Contrail.Server;

namespace Contrail.Server.Tests;

/// <summary>A database engine the back-end suite runs on; each call to <see cref="CreateAsync"/> gives an empty database.</summary>
public interface IBackendDatabase
{
    /// <summary>Why this engine cannot run here, or null when it can.</summary>
    string? SkipReason { get; }

    Task<DatabaseOptions> CreateAsync();
}
