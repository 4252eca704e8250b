namespace Contrail.Server.Tests;

/// <summary>The back-end contract on SQLite files.</summary>
public sealed class SqliteBackendTests(SqliteDatabase database)
    : BackendContractTests(database), IClassFixture<SqliteDatabase>;
