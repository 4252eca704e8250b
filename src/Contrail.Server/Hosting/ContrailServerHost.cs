using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Contrail.Server;

/// <summary>
/// The server running inside another program (the game's embedded default, tests, benchmarks).
/// With port 0 it takes a free port; <see cref="BackendUrl"/> says which.
/// </summary>
public sealed class ContrailServerHost : IAsyncDisposable
{
    private readonly WebApplication mApp;
    private bool mStopped;

    private ContrailServerHost(WebApplication app, Uri backendUrl)
    {
        mApp = app;
        BackendUrl = backendUrl;
    }

    /// <summary>The back-end's base address, reachable from this machine (loopback when bound to all interfaces).</summary>
    public Uri BackendUrl { get; }

    /// <summary>The server's services, for tests and tools that need the store or the options.</summary>
    public IServiceProvider Services => mApp.Services;

    public static async Task<ContrailServerHost> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        var app = ServerApp.Build(options);
        try
        {
            await ServerApp.PrepareAsync(app, cancellationToken);
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server reported no address.");
        var url = new UriBuilder(address);
        if (url.Host is "0.0.0.0" or "[::]" or "::")
        {
            url.Host = "127.0.0.1";
        }
        return new ContrailServerHost(app, url.Uri);
    }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (mStopped)
        {
            return;
        }
        mStopped = true;
        await mApp.StopAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await mApp.DisposeAsync();
    }
}
