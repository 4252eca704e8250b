namespace Contrail.Server;

/// <summary>The SQL engines the store runs on; the few statements that differ are chosen by it.</summary>
public enum SqlDialect
{
    Sqlite,
    Postgres,
}
