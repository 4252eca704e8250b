using Contrail.Server;
using Microsoft.Extensions.Logging;

namespace Contrail.Game;

/// <summary>
/// The game's own server for play on one machine: the room service with its referees and the player back-end
/// inside this process, on free loopback ports, with the back-end's data in the user's data folder.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly ContrailServerHost mBackend;
    private readonly RoomServer mRooms;

    private EmbeddedServer(ContrailServerHost backend, RoomServer rooms, string databasePath)
    {
        mBackend = backend;
        mRooms = rooms;
        DatabasePath = databasePath;
        Endpoints = new ServerEndpoints(backend.BackendUrl, "127.0.0.1", rooms.Port);
    }

    public ServerEndpoints Endpoints { get; }

    public string DatabasePath { get; }

    /// <summary>$XDG_DATA_HOME/contrail/contrail.db, else ~/.local/share/contrail/contrail.db.</summary>
    public static string DefaultDatabasePath()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
        {
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(data, "contrail", "contrail.db");
    }

    /// <summary>Starts both services; <paramref name="matchSeconds"/> is the match length of the room service (0: the content's own).</summary>
    public static async Task<EmbeddedServer> StartAsync(string? databasePath = null, int matchSeconds = 0,
        CancellationToken cancellationToken = default)
    {
        var path = databasePath ?? DefaultDatabasePath();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var backend = await ContrailServerHost.StartAsync(new ServerOptions
        {
            HttpAddress = "127.0.0.1",
            HttpPort = 0,
            Database = { SqlitePath = path },
            ConfigureLogging = logging => logging.AddFilter(level => level >= LogLevel.Warning).AddSimpleConsole(),
        }, cancellationToken);
        try
        {
            var rooms = RoomServer.Start(new RoomServerOptions { Port = 0, MatchSeconds = matchSeconds }, RoomServices.FromBackend(backend.Services));
            return new EmbeddedServer(backend, rooms, path);
        }
        catch
        {
            await backend.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        mRooms.Stop();
        await mBackend.DisposeAsync();
    }
}
