namespace Contrail.Server;

/// <summary>Chooses the store from the configuration: PostgreSQL when a connection string is given, else SQLite.</summary>
public static class PlayerStoreFactory
{
    public static IPlayerStore Create(DatabaseOptions options) =>
        string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? new SqlitePlayerStore(options.SqlitePath)
            : new PostgresPlayerStore(options.PostgresConnectionString);
}
