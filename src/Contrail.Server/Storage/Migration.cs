namespace Contrail.Server;

/// <summary>One schema step: applied once, in version order, inside a transaction.</summary>
public sealed record Migration(int Version, string Name, string SqliteSql, string PostgresSql)
{
    public string SqlFor(SqlDialect dialect) => dialect == SqlDialect.Sqlite ? SqliteSql : PostgresSql;
}
