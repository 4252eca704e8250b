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

GameScenes.Register(options);
return Engine.Run(new EngineOptions
{
    Width = options.Width,
    Height = options.Height,
    Fullscreen = options.Fullscreen,
    TargetFrameRate = options.TargetFps,
    QuitAfterSeconds = options.QuitAfterSeconds,
    ScreenshotDirectory = options.ScreenshotDirectory,
    ScreenshotIntervalSeconds = options.ScreenshotIntervalSeconds,
    QualityPreset = options.Quality,
    PrintFrameStats = options.Showcase,
}, options.Showcase ? ShowcaseScene.SCENE_INDEX : GameScenes.MENU);
