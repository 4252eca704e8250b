namespace Contrail.EndToEnd.Tests;

/// <summary>
/// A test that drives the game's real window with simulated keys and clicks on an X server of its own: it needs
/// Xvfb and xdotool (Debian's packages, installed by .ci/run) and is skipped with a note without them.
/// </summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        if (Tools.Find("Xvfb") is null || Tools.Find("xdotool") is null)
        {
            Skip = "needs Xvfb and xdotool (apt-get install xvfb xdotool; .ci/run installs them)";
        }
    }

    /// <summary>Also needs network namespaces of its own (root and the ip command).</summary>
    public bool Namespaces
    {
        get => false;
        init
        {
            if (value && Skip is null && !LanNamespaces.Available)
            {
                Skip = "needs root and the ip command to make network namespaces";
            }
        }
    }
}
