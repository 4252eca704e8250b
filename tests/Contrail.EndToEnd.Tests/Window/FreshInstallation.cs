namespace Contrail.EndToEnd.Tests;

/// <summary>
/// A game run as on a fresh installation: its own preferences and data folders in a temporary folder (deleted
/// afterwards) and the null sound device when there is one.
/// </summary>
public sealed class FreshInstallation : IDisposable
{
    public FreshInstallation(string name)
    {
        Folder = Path.Combine(Path.GetTempPath(), "contrail-" + name + "-" + Guid.NewGuid().ToString("N"));
        Environment = new Dictionary<string, string>
        {
            ["XDG_CONFIG_HOME"] = Path.Combine(Folder, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(Folder, "data"),
        };
        if (NullAudio.ConfigPath is { } audio)
        {
            Environment["ALSA_CONFIG_PATH"] = audio;
        }
    }

    public string Folder { get; }

    /// <summary>The game's own data folder (back-end database, recordings).</summary>
    public string DataFolder => Path.Combine(Folder, "data", "contrail");

    public Dictionary<string, string> Environment { get; }

    public void Dispose()
    {
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, true);
        }
    }
}
