/*
 * Calls the settings screen's handlers directly and checks each choice twice: in the live engine
 * state, then in the stored preferences after an imitated restart. Two further tests write raw
 * preference values and read them through PlayerPrefsHelper, to show what it makes of bad data.
 * The last one covers capturing a new key or gamepad button, which starts with BeginCapture and is
 * settled by input read in a later engine step. Each test holds its own offline harness until it
 * ends.
 */
using Contrail.Engine;

namespace Contrail.Game.Tests;

[Collection(EngineCollection.NAME)]
public sealed class DesktopSettingsTests
{
    [Fact]
    public async Task EverySettingIsAppliedAtOnceAndKeptAfterARestart()
    {
        await using var harness = GameHarness.Offline();
        var screen = SettingsScreen.Build(UIFactory.CreateCanvas().Transform);
        screen.GameObject.SetActive(true);
        EngineHost.Step(0.02f);

        screen.OnQualityChanged((int)QualityLevel.Medium);
        screen.OnWindowModeChanged((int)WindowMode.Borderless);
        // The handlers take a position in the list of choices, not the value itself, so the test
        // looks up the row first. The frame cap below works the same way.
        screen.OnResolutionChanged(Screen.Resolutions.ToList().IndexOf((1280, 800)));
        screen.OnVSyncChanged(false);
        screen.OnFrameCapChanged(GameSettings.FrameCaps.ToList().IndexOf(144));
        GameSettings.SetMasterVolume(0.5f);
        GameSettings.SetSfxVolume(0.5f);
        GameSettings.SetMusicVolume(0.25f);
        screen.OnMusicToggleChanged(false);
        screen.OnAnalyticsChanged(false);
        screen.OnTouchButtonsChanged(1);
        // The second argument picks the slot: false for the keyboard, true for the gamepad.
        // Capture only starts here; the tap is taken up in the following step.
        screen.BeginCapture(GameControls.MINE, false);
        DeviceInput.SimulateKeyTap(KeyCode.Q);
        EngineHost.Step(0.02f);

        // Applied at once.
        Assert.Equal(QualityLevel.Medium, QualityControl.Level);
        Assert.Equal(WindowMode.Borderless, Screen.Mode);
        Assert.False(Screen.VSync);
        Assert.Equal(144, Application.FrameCap);
        Assert.True(AudioMixer.GetFloat("sfxVol", out var sfx));
        // Master and effects volume multiply before the change to decibels: 0.5 * 0.5 = 0.25, and
        // 20 * log10(0.25) is about -12.04 dB.
        Assert.Equal(20f * MathF.Log10(0.25f), sfx, 2);
        // Switching music off silences the mixer channel but must not overwrite the chosen volume,
        // which is still read as 0.25 after the restart.
        Assert.True(AudioMixer.GetFloat("musicVol", out var music) && music <= AudioMixer.SILENT_DB);
        Assert.True(GameSettings.TouchButtonsShown);
        Assert.Equal(InputBinding.Of(KeyCode.Q), GameControls.Map.FirstKey(GameControls.MINE));

        // A restart reads them back from the file.
        Assert.True(Preferences.Save());
        // Assigning the path to itself is done for the setter's effect, not for the value. With
        // the two calls below it plays the part of the restart.
        Preferences.FilePath = Preferences.FilePath;
        QualityControl.ClearCache();
        GameControls.Reload();
        Assert.Equal(QualityLevel.Medium, QualityControl.Level);
        Assert.Equal(WindowMode.Borderless, PlayerPrefsHelper.WindowMode);
        Assert.Equal((1280, 800), PlayerPrefsHelper.Resolution);
        Assert.False(PlayerPrefsHelper.VSync);
        Assert.Equal(144, PlayerPrefsHelper.FrameCap);
        Assert.Equal(0.5f, PlayerPrefsHelper.MasterVolume);
        Assert.Equal(0.25f, PlayerPrefsHelper.MusicVolume);
        Assert.False(PlayerPrefsHelper.IsMusicOn);
        Assert.False(PlayerPrefsHelper.IsAnalyticsOn);
        Assert.Equal(1, PlayerPrefsHelper.TouchButtons);
        Assert.Equal(InputBinding.Of(KeyCode.Q), GameControls.Map.FirstKey(GameControls.MINE));
        // Q replaced the first keyboard control of the mine.
        Assert.DoesNotContain(InputBinding.Of(KeyCode.E), GameControls.Map.Bindings(GameControls.MINE));
        // Refresh fills the controls from the stored settings, so the dropdown and slider are
        // checked against what was read back.
        screen.Refresh();
        Assert.Equal((int)QualityLevel.Medium, screen.QualityDropdown!.Value);
        Assert.Equal(0.25f, screen.MusicSlider!.Value, 3);
        GameControls.Reload();
    }

    [Theory]
    // stored text, the volume read
    [InlineData("2", 1f)]
    [InlineData("-1", 0f)]
    [InlineData("0.4", 0.4f)]
    public async Task StoredVolumesOutsideTheRangeAreClamped(string stored, float expected)
    {
        await using var harness = GameHarness.Offline();
        // Writing the raw key goes round the MasterVolume setter, so the clamping must happen on
        // reading: a stored 2 reads as 1 and -1 reads as 0. The invariant culture keeps "0.4" from
        // depending on the machine's locale.
        Preferences.SetFloat(PlayerPrefsHelper.MASTER_VOLUME_KEY, float.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, PlayerPrefsHelper.MasterVolume, 3);
    }

    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("garbage", 0, 0)]
    [InlineData("100x100", 0, 0)]
    [InlineData("99999x720", 0, 0)]
    public async Task AStoredWindowSizeIsReadOnlyWhenItIsOne(string stored, int width, int height)
    {
        await using var harness = GameHarness.Offline();
        Preferences.SetString(PlayerPrefsHelper.RESOLUTION_KEY, stored);
        // A width of 0 in a row means that no size is expected, so the result must be null. That
        // covers text that is no size, one that is too small and one that is too wide.
        Assert.Equal(width == 0 ? null : (width, height), PlayerPrefsHelper.Resolution);
    }

    [Fact]
    public async Task EscapeCancelsARebindingAndKeepsTheControl()
    {
        await using var harness = GameHarness.Offline();
        GameControls.Reload();
        var screen = SettingsScreen.Build(UIFactory.CreateCanvas().Transform);
        screen.GameObject.SetActive(true);
        EngineHost.Step(0.02f);
        screen.BeginCapture(GameControls.FIRE, false);
        Assert.True(SettingsScreen.IsCapturing);
        // Escape is a key too, but capture takes it as cancel and does not bind it, so fire keeps
        // Space.
        DeviceInput.SimulateKeyTap(KeyCode.Escape);
        EngineHost.Step(0.02f);
        Assert.False(SettingsScreen.IsCapturing);
        Assert.Equal(InputBinding.Of(KeyCode.Space), GameControls.Map.FirstKey(GameControls.FIRE));
        // A gamepad slot takes only a gamepad control: a key press leaves it waiting.
        screen.BeginCapture(GameControls.FIRE, true);
        DeviceInput.SimulateKeyTap(KeyCode.K);
        EngineHost.Step(0.02f);
        Assert.True(SettingsScreen.IsCapturing);
        DeviceInput.SimulateGamepadButton(GamepadButton.FaceLeft, true);
        EngineHost.Step(0.02f);
        Assert.False(SettingsScreen.IsCapturing);
        Assert.Equal(InputBinding.Of(GamepadButton.FaceLeft), GameControls.Map.FirstGamepad(GameControls.FIRE));
        GameControls.Reload();
    }
}
