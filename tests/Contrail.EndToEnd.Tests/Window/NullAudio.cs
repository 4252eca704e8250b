namespace Contrail.EndToEnd.Tests;

/// <summary>The repository's null sound device, for game processes started by the tests.</summary>
internal static class NullAudio
{
    /// <summary>
    /// The value for ALSA_CONFIG_PATH of a game process: the repository's null device, or null when the test run
    /// already names one or the file is not found above the test binaries.
    /// </summary>
    public static string? ConfigPath
    {
        get
        {
            if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is not null)
            {
                return null;
            }
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                var config = Path.Combine(d.FullName, ".ci", "asound-null.conf");
                if (File.Exists(config))
                {
                    return config;
                }
            }
            return null;
        }
    }
}
