namespace Contrail.Server;

/// <summary>Where the back-end keeps its data (configuration section "Database").</summary>
public sealed class DatabaseOptions
{
    /// <summary>The SQLite file, used when no PostgreSQL connection string is given.</summary>
    public string SqlitePath { get; set; } = "contrail.db";

    /// <summary>A PostgreSQL connection string; when set, the data lives there instead of in the SQLite file.</summary>
    public string? PostgresConnectionString { get; set; }
}
