/*
 * Keeps the widgets and the stored settings in step and captures new key or gamepad bindings.
 * Refresh runs when the screen is enabled and copies stored values into the widgets silently,
 * while the On… handlers carry a player's change the other way. Rebinding is a small state machine
 * around mCapture: BeginCapture sets it, Update polls the devices while it is set, and a fitting
 * press, Escape, a page change or hiding the screen ends it. RefreshBindings must follow each
 * change of mCapture or of the control map, since the captions are not updated otherwise.
 */
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// The settings screen of the menu and of the in-match menu, laid out as a PC game's in four pages: graphics
/// (level, automatic level, window mode, resolution, vertical sync, frame cap), audio (master, effects and music
/// volume and the two switches), controls (every action's key and gamepad control, rebound by pressing the new
/// one; the touch buttons) and privacy (analytics). Every change is applied and stored at once.
/// </summary>
public sealed partial class SettingsScreen : Component
{
    public const string PRESS_A_KEY = "Press a key…";
    public const string PRESS_A_BUTTON = "Press a button…";

    /// <summary>
    /// The screen that last began a capture. It is not cleared when the capture ends, so
    /// IsCapturing also checks that the screen's mCapture is set.
    /// </summary>
    private static SettingsScreen? mCapturingScreen;

    private readonly List<GameObject> mPages = [];
    /// <summary>
    /// Parallel to mPages: the tab at an index opens the page at the same index.
    /// </summary>
    private readonly List<Button> mTabs = [];
    private readonly List<(string Action, bool Gamepad, Text Caption)> mBindingCaptions = [];
    /// <summary>
    /// The binding waiting for a press, or null when none is; Update does nothing while it is null.
    /// </summary>
    private (string Action, bool Gamepad)? mCapture;
    /// <summary>
    /// The sizes behind the dropdown as of the last Refresh. OnResolutionChanged indexes this list,
    /// so it must be replaced together with the options.
    /// </summary>
    private IReadOnlyList<(int Width, int Height)> mResolutions = [];

    /// <summary>True while a binding waits for its new control: Escape then cancels the capture and nothing else.</summary>
    public static bool IsCapturing => mCapturingScreen is { } s && s && s.mCapture is not null;

    public Dropdown? QualityDropdown { get; private set; }

    public Text? QualityNote { get; private set; }

    public Dropdown? WindowModeDropdown { get; private set; }

    public Dropdown? ResolutionDropdown { get; private set; }

    public Toggle? VSyncToggle { get; private set; }

    public Dropdown? FrameCapDropdown { get; private set; }

    public Slider? MasterSlider { get; private set; }

    public Slider? SfxSlider { get; private set; }

    public Slider? MusicSlider { get; private set; }

    public Toggle? SfxToggle { get; private set; }

    public Toggle? MusicToggle { get; private set; }

    public Toggle? AnalyticsToggle { get; private set; }

    public Dropdown? TouchButtonsDropdown { get; private set; }

    public Text? ControlsNote { get; private set; }

    /// <summary>The page shown: 0 graphics, 1 audio, 2 controls, 3 privacy.</summary>
    public int Page { get; private set; }

    /// <summary>The binding button of an action's key (or gamepad) control, for tests and the layout.</summary>
    public Button? BindingButton(string action, bool gamepad) =>
        mBindingCaptions.Find(b => b.Action == action && b.Gamepad == gamepad).Caption?.GameObject.GetComponentInParent<Button>();

    /// <summary>
    /// Reading everything again on each showing picks up values changed elsewhere while the screen
    /// was hidden.
    /// </summary>
    protected override void OnEnable() => Refresh();

    /// <summary>
    /// A hidden screen must not keep waiting for a key, or IsCapturing would stay true.
    /// </summary>
    protected override void OnDisable() => CancelCapture();

    /// <summary>Shows every stored value in its widget without firing the change handlers.</summary>
    public void Refresh()
    {
        // A negative value means that the player has forced no level.
        var forced = PlayerPrefsHelper.ForcedQualityLevel;
        // Setting it with notification would run OnQualityChanged, which would turn an automatic
        // level into a forced one and call Refresh again.
        QualityDropdown?.SetValueWithoutNotify(forced >= 0 ? forced : (int)QualityControl.Level);
        if (QualityNote is not null)
        {
            QualityNote.Value = forced >= 0
                ? "Chosen by you. Automatic picks the level by how fast this machine draws."
                : "Automatic: " + LevelCaption(QualityControl.Level) + (PlayerPrefsHelper.QualityMeasured
                    ? ", chosen by measuring this machine"
                    : " until the first match has measured this machine");
        }
        WindowModeDropdown?.SetValueWithoutNotify((int)Screen.Mode);
        mResolutions = Screen.Resolutions;
        if (ResolutionDropdown is { } resolution)
        {
            resolution.Options.Clear();
            resolution.Options.AddRange(mResolutions.Select(r => FormattableString.Invariant($"{r.Width} × {r.Height}")));
            // Without a stored size the present size of the screen is shown.
            var current = PlayerPrefsHelper.Resolution ?? (Screen.Width, Screen.Height);
            var index = IndexOfResolution(current);
            if (index < 0)
            {
                // A size missing from the list is added at the end so that the dropdown can show
                // it. With 10 listed sizes it gets index 10, which OnResolutionChanged ignores
                // because mResolutions still holds 10.
                resolution.Options.Add(FormattableString.Invariant($"{current.Width} × {current.Height}"));
                index = resolution.Options.Count - 1;
            }
            resolution.SetValueWithoutNotify(index);
        }
        VSyncToggle?.SetIsOnWithoutNotify(PlayerPrefsHelper.VSync);
        // IndexOf gives -1 for a stored cap that is not in the list; the first entry is shown
        // then.
        FrameCapDropdown?.SetValueWithoutNotify(Math.Max(0, GameSettings.FrameCaps.ToList().IndexOf(PlayerPrefsHelper.FrameCap)));
        MasterSlider?.SetValueWithoutNotify(PlayerPrefsHelper.MasterVolume);
        SfxSlider?.SetValueWithoutNotify(PlayerPrefsHelper.SfxVolume);
        MusicSlider?.SetValueWithoutNotify(PlayerPrefsHelper.MusicVolume);
        SfxToggle?.SetIsOnWithoutNotify(PlayerPrefsHelper.IsSFXOn);
        MusicToggle?.SetIsOnWithoutNotify(PlayerPrefsHelper.IsMusicOn);
        AnalyticsToggle?.SetIsOnWithoutNotify(PlayerPrefsHelper.IsAnalyticsOn);
        TouchButtonsDropdown?.SetValueWithoutNotify(PlayerPrefsHelper.TouchButtons);
        RefreshBindings();
    }

    /// <summary>
    /// Width and height must both match; the first match wins and -1 means that the size is not
    /// listed.
    /// </summary>
    private int IndexOfResolution((int Width, int Height) size)
    {
        for (var i = 0; i < mResolutions.Count; i++)
        {
            if (mResolutions[i] == size)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// The words match the options of the quality dropdown, so a level added or renamed must be
    /// changed in both places.
    /// </summary>
    public static string LevelCaption(QualityLevel level) => level switch
    {
        QualityLevel.Low => "Low",
        QualityLevel.Medium => "Medium",
        QualityLevel.High => "High",
        _ => "Very high",
    };

    /// <summary>
    /// Leaving a page ends a waiting capture, whose prompt would be out of sight. With four pages,
    /// 7 becomes 3 and -2 becomes 0.
    /// </summary>
    public void ShowPage(int page)
    {
        CancelCapture();
        // The inner Max matters when there are no pages: Clamp throws if its upper bound, here -1,
        // lies below the lower one.
        Page = Math.Clamp(page, 0, Math.Max(0, mPages.Count - 1));
        for (var i = 0; i < mPages.Count; i++)
        {
            mPages[i].SetActive(i == Page);
            if (i < mTabs.Count && mTabs[i].GetComponent<Image>() is { } image)
            {
                // The idle colour repeats the one Build gives the tabs; change both together.
                image.Color = i == Page ? MenuWidgets.BLUE : new Color(1f, 1f, 1f, 0.1f);
            }
        }
    }

    public void OnQualityChanged(int value)
    {
        // True marks the player's own choice, where OnAutomaticQuality passes false.
        QualityControl.SetQualityLevel((QualityLevel)Math.Clamp(value, 0, 3), true);
        Refresh();
    }

    /// <summary>Back to the automatic level: the forced choice is cleared and the stored automatic level applies.</summary>
    public void OnAutomaticQuality()
    {
        Log.Info("Q: " + PlayerPrefsHelper.QualityLevel + ", f: " + PlayerPrefsHelper.ForcedQualityLevel);
        // Cleared before Refresh, which would otherwise still read a forced level and show the
        // note for a chosen one.
        PlayerPrefsHelper.ForcedQualityLevel = -1;
        QualityControl.SetQualityLevel((QualityLevel)Math.Clamp(PlayerPrefsHelper.QualityLevel, 0, 3), false);
        Refresh();
    }

    public void OnWindowModeChanged(int value)
    {
        GameSettings.SetWindowMode((WindowMode)Math.Clamp(value, 0, 2));
        // A new mode can change the screen's size, so the widgets are read again.
        Refresh();
    }

    public void OnResolutionChanged(int value)
    {
        // Drops the index of the extra entry that Refresh may append, as no listed size belongs to
        // it.
        if (value >= 0 && value < mResolutions.Count)
        {
            GameSettings.SetResolution(mResolutions[value].Width, mResolutions[value].Height);
        }
    }

    public void OnVSyncChanged(bool on) => GameSettings.SetVSync(on);

    /// <summary>
    /// The clamp keeps a stray index inside the list, but FrameCaps needs at least one entry, since
    /// Clamp throws on an upper bound of -1.
    /// </summary>
    public void OnFrameCapChanged(int value) => GameSettings.SetFrameCap(GameSettings.FrameCaps[Math.Clamp(value, 0, GameSettings.FrameCaps.Count - 1)]);

    public void OnSfxToggleChanged(bool on)
    {
        // Stored before ApplyVolumes, which gets no argument and so has to find the switch's new
        // state for itself.
        PlayerPrefsHelper.IsSFXOn = on;
        GameSettings.ApplyVolumes();
    }

    public void OnMusicToggleChanged(bool on)
    {
        PlayerPrefsHelper.IsMusicOn = on;
        GameSettings.ApplyVolumes();
    }

    public void OnAnalyticsChanged(bool on) => PlayerPrefsHelper.IsAnalyticsOn = on;

    public void OnTouchButtonsChanged(int value) => GameSettings.SetTouchButtons(value);

    /// <summary>Waits for the next key (or gamepad control) to bind to the action; Escape cancels.</summary>
    public void BeginCapture(string action, bool gamepad)
    {
        // Only one binding waits at a time; asking for another drops the earlier one.
        CancelCapture();
        mCapture = (action, gamepad);
        mCapturingScreen = this;
        SetNote(gamepad ? "Press the gamepad button or push the stick for \"" + GameControls.Caption(action) + "\" (Esc cancels)"
            : "Press the key for \"" + GameControls.Caption(action) + "\" (Esc cancels)");
        RefreshBindings();
    }

    public void CancelCapture()
    {
        // Callers need not know whether a capture is running. Returning here also keeps the note,
        // such as the result of the last rebinding, which would be blanked on a page change.
        if (mCapture is null)
        {
            return;
        }
        mCapture = null;
        SetNote("");
        RefreshBindings();
    }

    public void OnResetBindings()
    {
        // Comes first because cancelling blanks the note, which would wipe the message set below.
        CancelCapture();
        GameControls.Map.ResetToDefaults();
        GameControls.Save();
        SetNote("Every control is back to its default.");
        RefreshBindings();
    }

    protected override void Update()
    {
        if (mCapture is not { } capture)
        {
            return;
        }
        // Tested before TryCapture, so Escape cancels a gamepad capture too and cannot be bound
        // from here.
        if (DeviceInput.GetKeyDown(KeyCode.Escape))
        {
            CancelCapture();
            return;
        }
        // A press on the wrong kind of device is ignored and the wait goes on: a key does not end
        // a gamepad capture.
        if (!InputMap.TryCapture(out var binding) || binding.IsGamepad != capture.Gamepad)
        {
            return;
        }
        // Yields the action that lost this control, or null if it was free; the note tells the
        // player about the move.
        var former = GameControls.Map.Rebind(capture.Action, binding);
        GameControls.Save();
        // Cleared directly, as the note gets a result rather than a blank, and before
        // RefreshBindings, which would otherwise still show the prompt.
        mCapture = null;
        SetNote(former is null
            ? GameControls.Caption(capture.Action) + ": " + binding.DisplayName
            : binding.DisplayName + " moved from \"" + GameControls.Caption(former) + "\" to \"" + GameControls.Caption(capture.Action) + "\"");
        RefreshBindings();
    }

    private void SetNote(string text)
    {
        if (ControlsNote is not null)
        {
            ControlsNote.Value = text;
        }
    }

    private void RefreshBindings()
    {
        // All captions are rewritten because one rebinding can change two actions, the one that
        // gains the control and the one that loses it.
        foreach (var (action, gamepad, caption) in mBindingCaptions)
        {
            if (mCapture is { } c && c.Action == action && c.Gamepad == gamepad)
            {
                caption.Value = gamepad ? PRESS_A_BUTTON : PRESS_A_KEY;
                continue;
            }
            var binding = gamepad ? GameControls.Map.FirstGamepad(action) : GameControls.Map.FirstKey(action);
            caption.Value = binding.DisplayName;
        }
    }
}
