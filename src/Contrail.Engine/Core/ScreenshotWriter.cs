using Raylib_cs;

namespace Contrail.Engine;

/// <summary>
/// Saves the window as numbered PNG files at a fixed interval and once more on the last frame, whenever F12 is
/// pressed (a frame asked for with <see cref="RequestNow"/>), and as named files when asked
/// (<see cref="Screen.CaptureScreenshot"/>).
/// </summary>
internal sealed class ScreenshotWriter
{
    /// <summary>Names of the screenshots asked for this frame.</summary>
    internal static readonly Queue<string> Requested = new();

    private readonly string mDirectory;
    private readonly double mInterval;
    private double mNext;
    private int mCount;
    private bool mRequested;

    public ScreenshotWriter(string directory, double intervalSeconds)
    {
        mDirectory = directory;
        mInterval = intervalSeconds > 0 ? Math.Max(0.1, intervalSeconds) : double.PositiveInfinity;
        mNext = mInterval;
        Directory.CreateDirectory(directory);
    }

    /// <summary>The frame being drawn is saved as well.</summary>
    public void RequestNow() => mRequested = true;

    public void AfterFrame(bool lastFrame)
    {
        while (Requested.TryDequeue(out var name))
        {
            Save(Path.Combine(mDirectory, name + ".png"));
        }
        var requested = mRequested;
        mRequested = false;
        if (!lastFrame && !requested && Time.UnscaledNow < mNext)
        {
            return;
        }
        if (!requested)
        {
            mNext += mInterval;
        }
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
