namespace Contrail.Engine;

/// <summary>The window's size in pixels and the fullscreen switch.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;

    public static int Height { get; internal set; } = 720;

    public static bool FullScreen
    {
        get => EngineHost.IsFullscreen;
        set => EngineHost.SetFullscreen(value);
    }

    /// <summary>Sets the size of the headless screen; a window's size comes from the window itself.</summary>
    public static void SetHeadlessSize(int width, int height)
    {
        if (EngineHost.IsHeadless)
        {
            Width = Math.Max(1, width);
            Height = Math.Max(1, height);
        }
    }
}
