/*
 * Checks that the preference store writes its values to a JSON file, reads them back and recovers
 * from a broken one. The store is static, so the constructor points it at a file below a fresh
 * temporary directory before a test body runs. A test imitates a restart by assigning the same
 * path to FilePath again, and disposal removes the directory afterwards.
 */
using Contrail.Engine;

namespace Contrail.Engine.Tests;

public sealed class PreferencesTests : HeadlessTest, IDisposable
{
    private readonly string mDirectory = Path.Combine(Path.GetTempPath(), "contrail-prefs-" + Guid.NewGuid().ToString("N"));

    private string PrefsFile => Path.Combine(mDirectory, "contrail", "prefs.json");

    public PreferencesTests() => Preferences.FilePath = PrefsFile;

    [Fact]
    public void ValuesSurviveARestartOfTheStore()
    {
        Preferences.SetInt("dT", -12);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetString("name", "Ace \"quoted\" ünïcode");
        Preferences.SetInt("quality", 2);
        Preferences.DeleteKey("quality");

        // Without this reassignment the reads below could be answered from memory and would prove
        // nothing about the file.
        Preferences.FilePath = PrefsFile;

        Assert.Equal(-12, Preferences.GetInt("dT"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.Equal("Ace \"quoted\" ünïcode", Preferences.GetString("name"));
        Assert.Equal(-1, Preferences.GetInt("quality", -1));
        Assert.False(Preferences.HasKey("quality"));
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Fact]
    public void AKeyHoldsOneTypeAtATime()
    {
        Preferences.SetInt("k", 3);
        Preferences.SetString("k", "three");
        // The string took over the key, so the integer read falls back to its default of 0 instead
        // of the old 3.
        Assert.Equal(0, Preferences.GetInt("k"));
        Assert.Equal("three", Preferences.GetString("k"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    [InlineData("\u0000\u0001\u0002")]
    public void ADamagedFileIsLoggedAndReplacedByDefaults(string content)
    {
        // WriteAllText does not create missing directories, so the parent has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsFile)!);
        File.WriteAllText(PrefsFile, content);
        Preferences.FilePath = PrefsFile;

        Assert.Equal(7, Preferences.GetInt("a", 7));
        Assert.Contains(Errors, e => e.Contains("damaged"));
        Preferences.SetInt("a", 1);
        Preferences.FilePath = PrefsFile;
        Assert.Equal(1, Preferences.GetInt("a"));
        Assert.True(File.Exists(PrefsFile + ".damaged"));
    }

    [Fact]
    public void DefaultLocationFollowsXdgConfigHome()
    {
        // The variable belongs to the whole process, so the old value is put back even when an
        // assertion fails.
        var old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", mDirectory);
            Assert.Equal(Path.Combine(mDirectory, "contrail", "prefs.json"), Preferences.DefaultPath());
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/path");
            Assert.EndsWith(Path.Combine(".config", "contrail", "prefs.json"), Preferences.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old);
        }
    }

    void IDisposable.Dispose()
    {
        // Binds to the inherited method, not to this explicit implementation, so it does not
        // recurse.
        Dispose();
        if (Directory.Exists(mDirectory))
        {
            Directory.Delete(mDirectory, true);
        }
    }
}
