using Contrail.Engine;
using Contrail.Server;
using Microsoft.Extensions.Logging;
using EngineLoop = Contrail.Engine.EngineHost;

namespace Contrail.Game.Tests;

/// <summary>
/// A headless engine with fresh preferences, the session singletons cleared and, when asked, a real server
/// (back-end and room service) on loopback ports. Frames are stepped with a simulated frame time.
/// </summary>
public sealed class GameHarness : IAsyncDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "contrail-game-tests-" + Guid.NewGuid().ToString("N"));
    private ContrailServerHost? mBackend;
    private ContrailServerHost? mRoomsBackend;
    private RoomServer? mRooms;

    private GameHarness()
    {
        Directory.CreateDirectory(mFolder);
        EngineLoop.StartHeadless();
        Preferences.FilePath = Path.Combine(mFolder, "prefs.json");
        QualityControl.ClearCache();
        GameControls.Reload();
        GameSettings.ResetRun();
        BackendSession.ClientFactory = null;
        RoomSession.ClientFactory = null;
        MatchLauncher.NetworkTransportFactory = null;
        MainMenu.AutoStart = false;
        MainMenu.Random = new Random(7);
        GameData.TIME_TO_WAIT_OTHER_PLAYER_IN_ROOM_BEFORE_STARTING_LIMITS[0] = 10f;
        GameData.TIME_TO_WAIT_OTHER_PLAYER_IN_ROOM_BEFORE_STARTING_LIMITS[1] = 14f;
        GameScenes.Register(new GameOptions());
    }

    public ContrailServerHost Backend => mBackend ?? throw new InvalidOperationException("no back-end");

    public RoomServer Rooms => mRooms ?? throw new InvalidOperationException("no room service");

    /// <summary>Stores the trophy total of the account of <paramref name="customId"/>, as the server's referee would.</summary>
    public void SetTrophies(string customId, int trophies)
    {
        var store = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<IPlayerStore>(Backend.Services);
        Task.Run(async () =>
        {
            var login = await store.LoginAsync(customId, true, SessionTickets.Hash(SessionTickets.NewTicket()), 0, 1, 1, CancellationToken.None);
            await store.SetStatisticAsync(login!.PlayerId, Contrail.Protocol.BackendNames.TROPHIES_STATISTIC, trophies,
                DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), CancellationToken.None);
        }).GetAwaiter().GetResult();
    }

    /// <summary>The ticket of a new account logged in to the back-end, for another client of the room service.</summary>
    public string NewTicket()
    {
        var sessions = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<SessionService>(Backend.Services);
        var customId = "other-" + Guid.NewGuid().ToString("N");
        return Task.Run(() => sessions.LoginAsync(customId, true, CancellationToken.None)).GetAwaiter().GetResult()!.Value.Ticket;
    }

    /// <summary>A harness without servers (preference and quality tests).</summary>
    public static GameHarness Offline() => new();

    /// <summary>
    /// A harness with a real back-end (configured by <paramref name="backend"/>) and, unless told otherwise, a room
    /// service whose matches last <paramref name="matchSeconds"/> (0: the content's own length), with
    /// <paramref name="roomOptions"/>' settings. With <paramref name="foreignRooms"/> the room service checks tickets
    /// against a back-end of its own, which knows none of the game's.
    /// </summary>
    public static async Task<GameHarness> WithServerAsync(Action<BackendOptions>? backend = null, bool rooms = true, int matchSeconds = 0,
        Action<RoomServerOptions>? roomOptions = null, bool foreignRooms = false)
    {
        var harness = new GameHarness();
        var options = harness.BackendOptions("contrail.db");
        backend?.Invoke(options.Backend);
        harness.mBackend = await ContrailServerHost.StartAsync(options);
        var roomPort = ClosedUdpPort();
        if (rooms)
        {
            var settings = new RoomServerOptions { Port = 0, MatchSeconds = matchSeconds };
            roomOptions?.Invoke(settings);
            var roomsBackend = harness.mBackend;
            if (foreignRooms)
            {
                roomsBackend = harness.mRoomsBackend = await ContrailServerHost.StartAsync(harness.BackendOptions("foreign.db"));
            }
            harness.mRooms = RoomServer.Start(settings, RoomServices.FromBackend(roomsBackend.Services));
            roomPort = harness.mRooms.Port;
        }
        ServerEndpoints.Current = new ServerEndpoints(harness.mBackend.BackendUrl, "127.0.0.1", roomPort);
        return harness;
    }

    private ServerOptions BackendOptions(string database)
    {
        var options = new ServerOptions
        {
            HttpAddress = "127.0.0.1",
            HttpPort = 0,
            Database = { SqlitePath = Path.Combine(mFolder, database) },
            ConfigureLogging = logging => logging.ClearProviders(),
        };
        options.Backend.SettingsCacheSeconds = 0;
        options.Backend.LeaderboardCacheSeconds = 0;
        return options;
    }

    // A port nothing listens on: taken and released again.
    private static int ClosedUdpPort()
    {
        using var socket = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>Steps frames of <paramref name="dt"/> simulated seconds until the condition holds; fails after the real-time limit.</summary>
    public static void StepUntil(Func<bool> condition, string what, float dt = 0.05f, double limitSeconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail($"timed out waiting for {what}");
            }
            EngineLoop.Step(dt);
            Thread.Sleep(1);
        }
    }

    public static void Step(int frames, float dt = 0.05f)
    {
        for (var i = 0; i < frames; i++)
        {
            EngineLoop.Step(dt);
        }
    }

    /// <summary>Loads the menu scene and returns its menu.</summary>
    public static MainMenu LoadMenu()
    {
        SceneManager.LoadSceneNow(GameScenes.MENU);
        EngineLoop.Step(0f);
        return GameObject.FindObjectsOfType<MainMenu>().Single();
    }

    public async ValueTask DisposeAsync()
    {
        MatchLauncher.ShutdownAll();
        foreach (var name in new[] { "RoomSession", "BackendSession", "AnalyticsQueue", "GameData" })
        {
            if (GameObject.Find(name) is { } go)
            {
                EngineObject.DestroyImmediate(go);
            }
        }
        EngineLoop.StartHeadless();
        mRooms?.Stop();
        if (mBackend is not null)
        {
            await mBackend.DisposeAsync();
        }
        if (mRoomsBackend is not null)
        {
            await mRoomsBackend.DisposeAsync();
        }
        BackendSession.ClientFactory = null;
        RoomSession.ClientFactory = null;
        try
        {
            Directory.Delete(mFolder, true);
        }
        catch (IOException)
        {
        }
    }
}
