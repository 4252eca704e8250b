using Contrail.Server.Tests;

namespace Contrail.EndToEnd.Tests;

/// <summary>One throwaway PostgreSQL cluster and Redis for the fleet tests; each fleet has a database and cluster id of its own.</summary>
public sealed class FleetFixture : IAsyncLifetime
{
    public PostgresCluster Postgres { get; } = new();

    public ThrowawayRedis Redis { get; private set; } = null!;

    public string? SkipReason => Postgres.SkipReason ?? Redis.SkipReason;

    public async Task InitializeAsync()
    {
        await Postgres.InitializeAsync();
        Redis = new ThrowawayRedis();
    }

    public async Task DisposeAsync()
    {
        Redis?.Dispose();
        await Postgres.DisposeAsync();
    }
}
