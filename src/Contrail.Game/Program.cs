/*
 * Starts the game: reads the options, prepares the static settings the scenes and sessions work
 * from, runs the engine and shuts everything down. All settings, and the server endpoints where a
 * server is used, are in place before EngineHost.Run, which blocks until the game ends. The exit
 * code is 2 for options or settings that cannot be used, 1 when the embedded server fails to
 * start, and otherwise the engine's status.
 */
using System.Runtime.InteropServices;
using Contrail.Engine;
using Contrail.Game;

var options = GameOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"error: {error}");
    Console.Error.WriteLine(GameOptions.USAGE);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(GameOptions.USAGE);
    return 0;
}

// Stays null when the run is offline, a showcase or on a remote server; the shutdown then has
// nothing of its own to dispose.
EmbeddedServer? embedded = null;
if (options.Autopilot)
{
    DevAutopilot.Register();
}
if (options.AutoStart)
{
    DevAutoContinue.Register();
}
if (options.GameVersion is { } version)
{
    RoomSession.GameVersion = version;
}
if (options.WatchTour)
{
    DevWatchTour.Register();
}
if (options.Spectate)
{
    DevAutoSpectate.Register();
}
if (options.MatchSeconds is not null || options.PowerUpsAhead)
{
    MatchContent.PowerUpsAhead = options.PowerUpsAhead;
    MatchContent.Assets = MatchContent.For(options.MatchSeconds ?? 0);
    MatchContent.MatchSeconds = options.MatchSeconds ?? 0;
}
// Checked before the engine starts, so a replay that cannot be watched ends as a console error and
// not inside a scene.
if (options.ReplayPath is { } replayPath)
{
    if (!WatchSession.CanWatchFile(replayPath, out var refusal))
    {
        Console.Error.WriteLine($"error: cannot watch {replayPath}: {refusal}");
        return 2;
    }
    WatchSession.RequestedFile = replayPath;
}
if (options.PlaysOffline)
{
    OfflineMatch.Requested = true;
    OfflineMatch.Team = options.OfflineRed ? Contrail.Simulation.Team.Red : Contrail.Simulation.Team.Blue;
}
else if (!options.Showcase)
{
    if (options.Name is { } name)
    {
        PlayerPrefsHelper.PlayerName = name;
    }
    // The command line wins over the stored setting; an empty result selects the embedded server.
    // A stored server also counts for the check below, so --match-seconds can be refused although
    // no server was named on the command line.
    var server = options.Server ?? PlayerPrefsHelper.Server;
    if (server.Length > 0 && (options.MatchSeconds is not null || options.PowerUpsAhead))
    {
        Console.Error.WriteLine($"error: options --match-seconds and --power-ups-ahead set this machine's own server; the server {server} "
            + "sets its own match length (its setting Rooms:MatchSeconds)");
        return 2;
    }
    if (server.Length > 0)
    {
        if (!ServerAddress.TryParse(server, out var endpoints, out var problem))
        {
            Console.Error.WriteLine($"error: the server setting is not usable: {problem}");
            return 2;
        }
        ServerEndpoints.Current = endpoints;
        MainMenu.ServerDescription = "server " + server;
    }
    else
    {
        try
        {
            // Started synchronously so the window and the rest of the run stay on the main thread.
            embedded = EmbeddedServer.StartAsync(matchSeconds: options.MatchSeconds ?? 0).GetAwaiter().GetResult();
            EmbeddedServer.Running = embedded;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException
            or Contrail.Server.ServerConfigurationException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"error: the game's own server could not start: {e.Message}");
            return 1;
        }
        ServerEndpoints.Current = embedded.Endpoints;
        MainMenu.ServerDescription = "local server";
        Log.Info($"embedded server: back-end {embedded.Endpoints.BackendUrl}, rooms UDP {embedded.Endpoints.RoomPort}, data {embedded.DatabasePath}");
    }
    // A spectator's autostart watches instead of pressing Start.
    MainMenu.AutoStart = options.AutoStart && !options.Spectate;
}

GameScenes.Register(options);
// Ctrl+C in a terminal or a SIGTERM ends the run as the window's close button does, through the clean shutdown
// below (match, room, embedded server), instead of killing the process mid-match.
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOnSignal);
// Both registrations last until the program returns, so a signal that arrives during the shutdown
// does not kill the process either.
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOnSignal);
int status;
try
{
    // The window size comes from the command line if given there, then from the stored resolution,
    // then from the defaults in the options. A showcase ignores the stored one.
    var stored = options.Showcase ? null : PlayerPrefsHelper.Resolution;
    var (width, height) = !options.SizeGiven && stored is { } size ? size : (options.Width, options.Height);
    status = EngineHost.Run(new EngineOptions
    {
        Width = width,
        Height = height,
        Fullscreen = options.Fullscreen,
        WindowMode = options.Fullscreen || options.SizeGiven || options.Showcase ? WindowMode.Windowed : PlayerPrefsHelper.WindowMode,
        VSync = PlayerPrefsHelper.VSync,
        TargetFrameRate = options.TargetFps,
        QuitAfterSeconds = options.QuitAfterSeconds,
        ScreenshotDirectory = options.ScreenshotDirectory,
        ScreenshotIntervalSeconds = options.ScreenshotIntervalSeconds,
        QualityPreset = options.Quality,
        PrintFrameStats = options.Showcase || options.AutoStart || options.PlaysOffline,
    }, options.Showcase ? ShowcaseScene.SCENE_INDEX : options.PlaysOffline || options.ReplayPath is not null ? GameScenes.MATCH : GameScenes.MENU);
}
finally
{
    // Matches and rooms close first, while the embedded server they may be connected to is still
    // running.
    MatchLauncher.ShutdownAll();
    // Hosting for the network replaces the server started here; whichever runs last is shut down.
    if ((EmbeddedServer.Running ?? embedded) is { } running)
    {
        // Blocks until the server has stopped, because the process ends soon after.
        running.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
return status;

static void QuitOnSignal(PosixSignalContext context)
{
    // Cancel suppresses the default action of the signal, which would end the process at once. The
    // handler does not run on the main thread, so the quit is queued for it.
    context.Cancel = true;
    MainThreadQueue.Post(() =>
    {
        Log.Info($"quitting on {context.Signal}");
        Application.Quit();
    });
}
