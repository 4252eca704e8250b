using Contrail.Engine;

namespace Contrail.Game;

/// <summary>The game's scenes by index: 0 the menu, 1 the match, 2 the asset showcase.</summary>
public static class GameScenes
{
    public const int MENU = 0;
    public const int MATCH = 1;

    public static void Register(GameOptions options)
    {
        SceneManager.Register(MENU, "Menu", () => MainMenu.BuildScene());
        SceneManager.Register(MATCH, "Match", MatchScene.Build);
        HudBuilder.Register();
        SpectatorHudBuilder.Register();
        SceneManager.Register(ShowcaseScene.SCENE_INDEX, "Showcase", () => ShowcaseScene.Build(options.Stress, options.Mirror));
    }
}
