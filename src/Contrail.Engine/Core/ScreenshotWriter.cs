using Raylib_cs;

namespace Contrail.Engine;

/// <summary>
/// Saves the window as numbered PNG files at a fixed interval and once more on the last frame, and as named
/// files when asked (<see cref="Screen.CaptureScreenshot"/>).
/// </summary>
internal sealed class ScreenshotWriter
{
    /// <summary>Names of the screenshots asked for this frame.</summary>
    internal static readonly Queue<string> Requested = new();

    private readonly string mDirectory;
    private readonly double mInterval;
    private double mNext;
    private int mCount;

    public ScreenshotWriter(string directory, double intervalSeconds)
    {
        mDirectory = directory;
        mInterval = Math.Max(0.1, intervalSeconds);
        mNext = mInterval;
        Directory.CreateDirectory(directory);
    }

    public void AfterFrame(bool lastFrame)
    {
        while (Requested.TryDequeue(out var name))
        {
            Save(Path.Combine(mDirectory, name + ".png"));
        }
        if (!lastFrame && Time.UnscaledNow < mNext)
        {
            return;
        }
        mNext += mInterval;
        mCount++;
        Save(Path.Combine(mDirectory, $"screenshot-{mCount:000}.png"));
    }

    private static void Save(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
            {
                Log.Error($"could not write screenshot {path}");
            }
            else
            {
                Log.Info($"screenshot {path}");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
