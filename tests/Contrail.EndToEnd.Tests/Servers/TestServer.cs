using Contrail.Framework;
using Contrail.Server;
using Contrail.Simulation;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Contrail.EndToEnd.Tests;

/// <summary>
/// The real server on loopback ports: the back-end over an SQLite file of its own and the room service with its
/// referees, checking tickets through the back-end's session service. Makes accounts and their tickets for clients.
/// </summary>
public sealed class TestServer : IDisposable
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("contrail-e2e-").FullName;
    private int mAccounts;

    public TestServer(RoomServerOptions? rooms = null)
    {
        var options = new ServerOptions
        {
            HttpAddress = "127.0.0.1",
            HttpPort = 0,
            Database = { SqlitePath = Path.Combine(mFolder, "contrail.db") },
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
        };
        options.Backend.LeaderboardCacheSeconds = 0;
        Backend = Task.Run(() => ContrailServerHost.StartAsync(options)).GetAwaiter().GetResult();
        rooms ??= new RoomServerOptions();
        rooms.Port = 0;
        Rooms = RoomServer.Start(rooms, RoomServices.FromBackend(Backend.Services));
        Http = new HttpClient { BaseAddress = Backend.BackendUrl, Timeout = TimeSpan.FromSeconds(30) };
    }

    public ContrailServerHost Backend { get; }

    public RoomServer Rooms { get; }

    public HttpClient Http { get; }

    public IPlayerStore Store => Backend.Services.GetRequiredService<IPlayerStore>();

    /// <summary>A runtime configuration the rules (and so the referee) start a match from.</summary>
    public static byte[] RuntimeConfigBytes => RuntimeConfig.ToByteArray(GameContent.CreateRuntimeConfig(GameContent.Shared));

    /// <summary>The hash a client with the server's content joins with, whatever match length it is told.</summary>
    public static byte[] ContentHashFor(int matchSeconds) => ContentHash.Of(GameContent.ForMatchSeconds(matchSeconds));

    /// <summary>A hash function that answers <paramref name="content"/>'s hash, for a client with other content.</summary>
    public static Func<int, byte[]> ContentHashOf(AssetDatabase content) => _ => ContentHash.Of(content);

    /// <summary>Logs a new account in through the back-end's session service; answers its ticket and player id.</summary>
    public (string Ticket, string PlayerId) NewAccount(string? displayName = null, int trophies = 0)
    {
        var sessions = Backend.Services.GetRequiredService<SessionService>();
        var customId = "e2e-" + Interlocked.Increment(ref mAccounts);
        var (login, ticket) = Task.Run(() => sessions.LoginAsync(customId, true, CancellationToken.None)).GetAwaiter().GetResult()!.Value;
        if (displayName is not null)
        {
            Task.Run(() => Store.SetDisplayNameAsync(login.PlayerId, displayName, CancellationToken.None)).GetAwaiter().GetResult();
        }
        if (trophies != 0)
        {
            Task.Run(() => Store.SetStatisticAsync(login.PlayerId, Contrail.Protocol.BackendNames.TROPHIES_STATISTIC, trophies,
                DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), CancellationToken.None)).GetAwaiter().GetResult();
        }
        return (ticket, login.PlayerId);
    }

    /// <summary>The stored trophy total of a player.</summary>
    public int TrophiesOf(string playerId) =>
        (int)Task.Run(() => Store.ReadPlayerAsync(playerId, Contrail.Protocol.BackendNames.TROPHIES_STATISTIC, CancellationToken.None))
            .GetAwaiter().GetResult()!.StatisticValue;

    public void Dispose()
    {
        Http.Dispose();
        Rooms.Stop();
        Task.Run(() => Backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try
        {
            Directory.Delete(mFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
