using Contrail.Framework;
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

    /// <summary>The game's own server of this run (the loopback one, or the one hosting for the network), for shutdown.</summary>
    public static EmbeddedServer? Running { get; set; }

    /// <summary>True when this server listens on the network and answers discovery.</summary>
    public bool IsLanHost { get; private init; }

    /// <summary>The match length its room service names (0: the content's own).</summary>
    public int MatchSeconds { get; private init; }

    public string DatabasePath { get; }

    /// <summary>The content its referees play, which a game of this run joins with.</summary>
    internal AssetDatabase RoomContent => mRooms.Content;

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

    /// <summary>Starts both services on loopback; <paramref name="matchSeconds"/> is the match length of the room service (0: the content's own).</summary>
    public static Task<EmbeddedServer> StartAsync(string? databasePath = null, int matchSeconds = 0, CancellationToken cancellationToken = default) =>
        StartAsync(databasePath, null, matchSeconds, cancellationToken);

    /// <summary>
    /// Hosts for the local network: the back-end and the room service on every interface at the standard ports
    /// (HTTP 7780, UDP 7770), answering discovery under <paramref name="lanName"/>. This game plays on it through loopback.
    /// </summary>
    public static Task<EmbeddedServer> StartLanHostAsync(string lanName, int matchSeconds = 0, string? databasePath = null,
        CancellationToken cancellationToken = default) =>
        StartAsync(databasePath, lanName, matchSeconds, cancellationToken);

    private static async Task<EmbeddedServer> StartAsync(string? databasePath, string? lanName, int matchSeconds, CancellationToken cancellationToken)
    {
        var path = databasePath ?? DefaultDatabasePath();
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var lan = lanName is not null;
        var backend = await ContrailServerHost.StartAsync(new ServerOptions
        {
            HttpAddress = lan ? "0.0.0.0" : "127.0.0.1",
            HttpPort = lan ? ServerEndpoints.DEFAULT_BACKEND_PORT : 0,
            Database = { SqlitePath = path },
            ConfigureLogging = logging => logging.AddFilter(level => level >= LogLevel.Warning).AddSimpleConsole(),
        }, cancellationToken);
        try
        {
            var rooms = RoomServer.Start(lan
                ? new RoomServerOptions
                {
                    Port = ServerEndpoints.DEFAULT_ROOM_PORT,
                    BindAddress = "0.0.0.0",
                    LanDiscovery = true,
                    LanName = lanName!,
                    LanBackendPort = ServerEndpoints.DEFAULT_BACKEND_PORT,
                    MatchSeconds = matchSeconds,
                }
                : new RoomServerOptions { Port = 0, MatchSeconds = matchSeconds },
                RoomServices.FromBackend(backend.Services), content: MatchContent.For(matchSeconds));
            return new EmbeddedServer(backend, rooms, path) { IsLanHost = lan, MatchSeconds = matchSeconds };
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
