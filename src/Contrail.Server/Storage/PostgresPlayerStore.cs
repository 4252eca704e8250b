/*
 * Gives the shared SQL store its PostgreSQL connections, taken from one pooled data source that
 * lives as long as the store. Readers and writers open the same way, and a Lease wraps each
 * connection until it is released.
 */
using System.Data.Common;
using Npgsql;

namespace Contrail.Server;

/// <summary>
/// The store on PostgreSQL through Npgsql's pooled data source. Statements are prepared automatically on
/// each pooled connection once they repeat; PostgreSQL takes concurrent writes itself.
/// </summary>
public sealed class PostgresPlayerStore : SqlPlayerStore
{
    private readonly NpgsqlDataSource mSource;

    public PostgresPlayerStore(string connectionString) : base(SqlDialect.Postgres)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // At 0 Npgsql prepares nothing by itself, so these values apply only then; a connection
        // string that sets its own maximum keeps it, with its own usage threshold.
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 32;
            builder.AutoPrepareMinUsages = 2;
        }
        mSource = NpgsqlDataSource.Create(builder);
    }

    public override ValueTask DisposeAsync() => mSource.DisposeAsync();

    internal override ValueTask<StoreConnection> OpenReaderAsync(CancellationToken cancellationToken) =>
        OpenAsync(cancellationToken);

    internal override ValueTask<StoreConnection> OpenWriterAsync(CancellationToken cancellationToken) =>
        OpenAsync(cancellationToken);

    private async ValueTask<StoreConnection> OpenAsync(CancellationToken cancellationToken) =>
        new Lease(await mSource.OpenConnectionAsync(cancellationToken));

    private sealed class Lease(NpgsqlConnection connection) : StoreConnection(connection)
    {
        /// <summary>
        /// Commands made on this lease, kept so that ReleaseAsync can dispose them.
        /// </summary>
        private readonly List<NpgsqlCommand> mCommands = [];

        protected override DbCommand GetCommand(string sql)
        {
            var command = new NpgsqlCommand(sql, connection);
            mCommands.Add(command);
            return command;
        }

        protected override async ValueTask ReleaseAsync()
        {
            foreach (var command in mCommands)
            {
                await command.DisposeAsync();
            }
            // Disposing a pooled connection returns it to the pool, so it comes last, after its
            // commands.
            await connection.DisposeAsync();
        }
    }
}
