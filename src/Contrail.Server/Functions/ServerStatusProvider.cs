namespace Contrail.Server;

/// <summary>
/// The current <see cref="ServerStatus"/>, read from the settings table at most once per cache period so
/// that an admin command takes effect within seconds without a database read on every request.
/// </summary>
public sealed class ServerStatusProvider(IPlayerStore store, ServerOptions options, TimeProvider time)
{
    private readonly SemaphoreSlim mRefreshLock = new(1, 1);
    private volatile Snapshot? mSnapshot;

    public async ValueTask<ServerStatus> GetAsync(CancellationToken cancellationToken)
    {
        var now = time.GetTimestamp();
        var snapshot = mSnapshot;
        if (snapshot is not null && time.GetElapsedTime(snapshot.ReadAt, now).TotalSeconds < options.Backend.SettingsCacheSeconds)
        {
            return snapshot.Status;
        }
        // One request refreshes; the others keep answering with the last status meanwhile.
        if (snapshot is not null && !await mRefreshLock.WaitAsync(0, cancellationToken))
        {
            return snapshot.Status;
        }
        if (snapshot is null)
        {
            await mRefreshLock.WaitAsync(cancellationToken);
        }
        try
        {
            var settings = await store.ReadSettingsAsync(cancellationToken);
            var fresh = new Snapshot(ServerStatusRules.Apply(options.Backend, settings), now);
            mSnapshot = fresh;
            return fresh.Status;
        }
        finally
        {
            mRefreshLock.Release();
        }
    }

    private sealed record Snapshot(ServerStatus Status, long ReadAt);
}
