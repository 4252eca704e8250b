using Contrail.Engine;

namespace Contrail.Game;

/// <summary>The game's scenes by index: 0 the menu, 1 the match, 2 the asset showcase.</summary>
public static class GameScenes
{
    public const int MENU = 0;
    public const int MATCH = 1;

    /// <summary>
    /// Back to the menu after a match; a match started without the menu (<c>--match-offline</c>, no server set
    /// up) ends the program instead, as there is no menu to go back to.
    /// </summary>
    public static void ReturnToMenu()
    {
        if (!ServerEndpoints.IsSet)
        {
            Log.Info("the match is over and this run has no menu: quitting");
            Application.Quit();
            return;
        }
        SceneManager.LoadScene(MENU);
    }

    public static void Register(GameOptions options)
    {
        SceneManager.Register(MENU, "Menu", () => MainMenu.BuildScene());
        SceneManager.Register(MATCH, "Match", MatchScene.Build);
        HudBuilder.Register();
        SpectatorHudBuilder.Register();
        MatchMenu.Register();
        QualityProbe.Register();
        SceneManager.Register(ShowcaseScene.SCENE_INDEX, "Showcase", () => ShowcaseScene.Build(options.Stress, options.Mirror));
    }
}
