/*
 * Covers three process-wide services of the engine: opening web addresses, input and quitting, and
 * quality levels. Simulated input takes effect in the next frame, so each change is followed by a
 * step before it is read.
 */
using Contrail.Engine;

namespace Contrail.Engine.Tests;

public class ApplicationTests : HeadlessTest
{
    /// <summary>
    /// Accepts only http and https; an address with a line break is refused although it begins with
    /// https.
    /// </summary>
    [Theory]
    [InlineData(true, "https://example.org/terms")]
    [InlineData(true, "http://example.org/privacy?lang=en")]
    [InlineData(false, "file:///etc/passwd")]
    [InlineData(false, "javascript:alert(1)")]
    [InlineData(false, "--help")]
    [InlineData(false, "https://example.org/\nrm -rf /")]
    [InlineData(false, "example.org")]
    [InlineData(false, "")]
    [InlineData(false, "ftp://example.org/file")]
    public void OnlyAbsoluteHttpAndHttpsAddressesAreOpened(bool expected, string url)
    {
        var opened = new List<Uri>();
        // Replaces the real opener, so no browser starts. It is static and must be reset
        // afterwards, or later tests would write to this list.
        Application.UrlOpener = opened.Add;
        try
        {
            Assert.Equal(expected, Application.OpenUrl(url));
            Assert.Equal(expected ? 1 : 0, opened.Count);
            // Each refusal logs exactly one error.
            Assert.Equal(expected ? 0 : 1, Errors.Count());
        }
        finally
        {
            Application.UrlOpener = null;
        }
    }

    [Fact]
    public void QuitIsRememberedAndHorizontalAxisReadsTheArrowAndLetterKeys()
    {
        DeviceInput.SimulateKey(KeyCode.A, true);
        Frames();
        Assert.Equal(-1f, DeviceInput.GetAxis("Horizontal"));
        DeviceInput.SimulateKey(KeyCode.RightArrow, true);
        Frames();
        // A is still held, so left and right cancel out.
        Assert.Equal(0f, DeviceInput.GetAxis("Horizontal"));
        DeviceInput.SimulateKey(KeyCode.A, false);
        Frames();
        Assert.Equal(1f, DeviceInput.GetAxis("Horizontal"));
        DeviceInput.SimulateKey(KeyCode.Escape, true);
        Frames();
        Assert.True(DeviceInput.BackPressed);
        Frames();
        // Back is reported only in the frame where Escape goes down, while the key itself still
        // reads as held.
        Assert.False(DeviceInput.BackPressed);
        Assert.True(DeviceInput.GetKey(KeyCode.Escape));
        Application.Quit();
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void QualityLevelsAreClampedAndTheGameLevelsSpendMoreAsTheyRise()
    {
        QualitySettings.SetQualityLevel(42);
        // A level that is too high falls to the last one, 9, and logs an error.
        Assert.Equal(9, QualitySettings.Level);
        Assert.Contains(Errors, e => e.Contains("out of range"));
        // Levels 6 to 9 are the game's own.
        var budgets = Enumerable.Range(6, 4).Select(l => QualitySettings.GetPreset(l)).ToList();
        Assert.Equal(new[] { "Low", "Medium", "High", "VeryHigh" }, budgets.Select(b => b.Name));
        // Pairs each level with the next, so both budgets must rise strictly at every step.
        Assert.True(budgets.Zip(budgets.Skip(1)).All(p => p.First.ParticleBudget < p.Second.ParticleBudget && p.First.TrailSegments < p.Second.TrailSegments));
        Assert.False(budgets[0].AntiAliasing);
        Assert.True(budgets[3].AntiAliasing);
    }
}
