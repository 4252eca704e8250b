using System.Data.Common;

namespace Contrail.Server;

/// <summary>
/// A connection lent by a store for one unit of work. Commands come from <see cref="Command"/>, which may
/// hand back the same prepared command for the same text; a transaction left open is rolled back on dispose.
/// </summary>
internal abstract class StoreConnection(DbConnection connection) : IAsyncDisposable
{
    private DbTransaction? mTransaction;

    public DbConnection Connection { get; } = connection;

    public async Task BeginAsync(CancellationToken cancellationToken) =>
        mTransaction = await Connection.BeginTransactionAsync(cancellationToken);

    public async Task CommitAsync(CancellationToken cancellationToken)
    {
        if (mTransaction is null)
        {
            throw new InvalidOperationException("No transaction is open.");
        }
        await mTransaction.CommitAsync(cancellationToken);
        await mTransaction.DisposeAsync();
        mTransaction = null;
    }

    /// <summary>A command for <paramref name="sql"/> bound to the open transaction, its parameters kept by name.</summary>
    public DbCommand Command(string sql)
    {
        var command = GetCommand(sql);
        command.Transaction = mTransaction;
        return command;
    }

    public async ValueTask DisposeAsync()
    {
        if (mTransaction is not null)
        {
            try
            {
                await mTransaction.RollbackAsync();
            }
            finally
            {
                await mTransaction.DisposeAsync();
                mTransaction = null;
            }
        }
        await ReleaseAsync();
    }

    protected abstract DbCommand GetCommand(string sql);

    /// <summary>Gives the connection back to its pool.</summary>
    protected abstract ValueTask ReleaseAsync();
}
