using System.Diagnostics;

namespace Contrail.Engine;

/// <summary>Application-level services: quit, focus, target frame rate and opening web pages.</summary>
public static class Application
{
    private static int mTargetFrameRate = 60;
    private static int? mFrameCap;

    /// <summary>Frames per second the loop aims for; 0 or less runs uncapped.</summary>
    public static int TargetFrameRate
    {
        get => mTargetFrameRate;
        set
        {
            mTargetFrameRate = value;
            EngineHost.ApplyTargetFrameRate();
        }
    }

    /// <summary>
    /// The player's frame cap (0 uncapped); when set it replaces <see cref="TargetFrameRate"/>, which is the rate
    /// the game itself asks for. Null leaves the game's rate.
    /// </summary>
    public static int? FrameCap
    {
        get => mFrameCap;
        set
        {
            mFrameCap = value is { } v ? Math.Max(0, v) : null;
            EngineHost.ApplyTargetFrameRate();
        }
    }

    public static bool IsFocused { get; internal set; } = true;

    /// <summary>True once <see cref="Quit"/> was called; the loop ends after the current frame.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>The game never runs inside an editor; kept for code that asks.</summary>
    public static bool IsEditor => false;

    /// <summary>Set by tests to see which addresses would have been opened instead of starting a browser.</summary>
    public static Action<Uri>? UrlOpener { get; set; }

    public static void Quit() => IsQuitting = true;

    internal static void ResetQuit()
    {
        IsQuitting = false;
        mFrameCap = null;
    }

    /// <summary>
    /// Opens an http or https address in the system browser. Anything else is refused and logged. The
    /// browser is started directly (no shell), so the address cannot run commands.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        if (!TryValidateUrl(url, out var uri))
        {
            Log.Error($"refusing to open address '{url}': only http and https addresses are opened");
            return false;
        }
        if (UrlOpener is { } opener)
        {
            opener(uri);
            return true;
        }
        try
        {
            var psi = new ProcessStartInfo
            {
                UseShellExecute = false,
                FileName = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
            };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e)
        {
            Log.Error($"could not open address '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    /// <summary>True for an absolute http/https address with a host and no control characters.</summary>
    public static bool TryValidateUrl(string url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl) || url.StartsWith('-'))
        {
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            return false;
        }
        if ((parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }
        uri = parsed;
        return true;
    }
}
