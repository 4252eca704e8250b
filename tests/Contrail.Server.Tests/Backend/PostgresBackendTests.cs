namespace Contrail.Server.Tests;

/// <summary>The back-end contract on a throwaway PostgreSQL cluster.</summary>
public sealed class PostgresBackendTests(PostgresCluster database)
    : BackendContractTests(database), IClassFixture<PostgresCluster>;
