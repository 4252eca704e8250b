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

    /// <summary>
    /// Saves the window as <paramref name="name"/>.png in the screenshot folder at the end of this frame, beside
    /// the numbered ones; without a screenshot folder (or a window) nothing is saved.
    /// </summary>
    public static void CaptureScreenshot(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains("..", StringComparison.Ordinal))
        {
            throw new ArgumentException("A screenshot name is a plain file name.", nameof(name));
        }
        ScreenshotWriter.Requested.Enqueue(name);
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
