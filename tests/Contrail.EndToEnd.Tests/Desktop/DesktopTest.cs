namespace Contrail.EndToEnd.Tests;

/// <summary>Base of the desktop tests: a folder of the test's own for its games' installations, removed afterwards.</summary>
public abstract class DesktopTest : IDisposable
{
    protected string Home { get; } = Path.Combine(Path.GetTempPath(), "contrail-desktop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(Home))
        {
            Directory.Delete(Home, true);
        }
        GC.SuppressFinalize(this);
    }
}
