using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>The game's scenes by index: 0 the menu, 1 the match, 2 the asset showcase.</summary>
public static class GameScenes
{
    public const int MENU = 0;
    public const int MATCH = 1;

    public static void Register(GameOptions options)
    {
        SceneManager.Register(MENU, "Menu", BuildPlaceholderMenu);
        SceneManager.Register(ShowcaseScene.SCENE_INDEX, "Showcase", () => ShowcaseScene.Build(options.Stress));
    }

    // Stands in for the main menu until it is built: the arena behind a title and a button to the showcase.
    private static void BuildPlaceholderMenu()
    {
        ArenaBuilder.Build(ArenaBuilder.SampleOutline());
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 50f;
        cam.Transform.Position = new Vector3(0, 70, 30);
        cam.Transform.LookAt(new Vector3(0, 0, 36), Vector3.UnitZ);
        var canvas = UIFactory.CreateCanvas("MenuCanvas");
        var title = UIFactory.CreateText(canvas.Transform, "Title", "CONTRAIL", 72f, new Vector2(0.5f, 0.65f), Vector2.Zero, new Vector2(800, 100));
        title.Bold = true;
        title.OutlineColor = new Color(0.05f, 0.15f, 0.35f);
        title.OutlineWidth = 3f;
        var showcase = UIFactory.CreateButton(canvas.Transform, "Showcase", "Showcase", new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(280, 70));
        showcase.Clicked += () => SceneManager.LoadScene(ShowcaseScene.SCENE_INDEX);
        var quit = UIFactory.CreateButton(canvas.Transform, "Quit", "Quit", new Vector2(0.5f, 0.28f), Vector2.Zero, new Vector2(280, 70), new Color(0.55f, 0.2f, 0.2f));
        quit.Clicked += Application.Quit;
    }
}
