/*
 * Builds the four-page settings overlay in code and wires its widgets to the handlers in the other
 * half of the class. Build creates the box, then a tab and an empty page per title, then hands
 * each page to its own builder, shows the first page and hides the overlay. The builders store
 * widgets in properties and leave values and some texts blank, because Refresh fills them from the
 * stored settings. Dropdown handlers receive an index, so the order of the options is part of the
 * contract with those handlers.
 */
using System.Numerics;
using Contrail.Engine;
using static Contrail.Game.MenuWidgets;

namespace Contrail.Game;

public sealed partial class SettingsScreen
{
    /// <summary>
    /// Anchors are fractions of the parent, with y counted from the bottom, so offsets from a top
    /// anchor are negative to go down.
    /// </summary>
    private static readonly Vector2 mTopAnchor = new(0.5f, 1f);
    private static readonly Vector2 mCenterAnchor = new(0.5f, 0.5f);
    private static readonly Vector2 mTopLeftAnchor = new(0f, 1f);

    /// <summary>Size of the settings box in reference units: it fits the 1280 × 720 reference with room to spare.</summary>
    public static readonly Vector2 BOX_SIZE = new(1040f, 640f);

    /// <summary>
    /// Builds the settings overlay under <paramref name="root"/> (hidden); <paramref name="onClose"/> runs when the
    /// player closes it.
    /// </summary>
    public static SettingsScreen Build(Transform root, Action? onClose = null)
    {
        var overlay = Overlay("SettingsPanel", root, BOX_SIZE, out var b, 0.6f);
        // The box is active while it is being filled. Refresh can therefore run before the widgets
        // exist, which is why it tests them for null.
        overlay.SetActive(true);
        var screen = overlay.AddComponent<SettingsScreen>();
        Label("Header", b, mTopAnchor, new Vector2(0f, -36f), new Vector2(600f, 44f), "Settings", 36f, TEXT, bold: true);
        string[] tabs = ["Graphics", "Audio", "Controls", "Privacy"];
        for (var i = 0; i < tabs.Length; i++)
        {
            // A for loop shares one variable among its lambdas. Without this copy every tab would
            // ask for page 4 after the loop, which ShowPage clamps to 3.
            var page = i;
            // Steps of 234 from -351 put the tabs at -351, -117, 117 and 351, symmetric about the
            // middle, with gaps of 14 between widths of 220.
            var (tab, _) = Button("Tab" + tabs[i], b, mTopAnchor, new Vector2(-351f + i * 234f, -92f), new Vector2(220f, 48f), tabs[i], 24f,
                new Color(1f, 1f, 1f, 0.1f), () => screen.ShowPage(page));
            screen.mTabs.Add(tab);
            // The page stretches with the box, so the negative size is a margin: 1040 - 60 = 980
            // wide and 640 - 200 = 440 high. The x of 490 used on the pages is half that width.
            var content = Node("Page" + tabs[i], b, Vector2.Zero, Vector2.One, mCenterAnchor, new Vector2(0f, -30f), new Vector2(-60f, -200f));
            screen.mPages.Add(content);
        }
        // The indices follow the order of the tab titles; reordering the titles means reordering
        // these calls and the numbers documented on Page.
        screen.BuildGraphics(screen.mPages[0].Transform);
        screen.BuildAudio(screen.mPages[1].Transform);
        screen.BuildControls(screen.mPages[2].Transform);
        screen.BuildPrivacy(screen.mPages[3].Transform);
        Button("Close", b, new Vector2(0.5f, 0f), new Vector2(0f, 44f), new Vector2(220f, 56f), "Close", 26f, ACCENT, () =>
        {
            // Hiding comes first, so a waiting key capture is cancelled through OnDisable before
            // the caller's callback runs.
            overlay.SetActive(false);
            onClose?.Invoke();
        });
        // Must follow the loop that fills the page list, since ShowPage switches off the pages
        // that are not chosen.
        screen.ShowPage(0);
        overlay.SetActive(false);
        return screen;
    }

    // One row of a page: the caption on the left half, the control placed by the caller on the right.
    private static void RowCaption(Transform page, string name, float y, string caption) =>
        Label(name + "Label", page, mTopLeftAnchor, new Vector2(230f, y), new Vector2(420f, 40f), caption, 24f, TEXT, TextAnchor.MiddleLeft);

    private void BuildGraphics(Transform page)
    {
        RowCaption(page, "Quality", -30f, "Graphics level");
        // The option index is cast straight to QualityLevel, so the captions must stay in the
        // order of the enum's values 0 to 3.
        QualityDropdown = Dropdown("QualityDropdown", page, mTopLeftAnchor, new Vector2(600f, -30f), new Vector2(240f, 46f),
            ["Low", "Medium", "High", "Very high"], OnQualityChanged);
        Button("AutomaticQuality", page, mTopLeftAnchor, new Vector2(830f, -30f), new Vector2(190f, 46f), "Automatic", 22f, BLUE, OnAutomaticQuality);
        // Starts empty; Refresh writes whether the level was forced or picked automatically.
        QualityNote = Label("QualityNote", page, mTopLeftAnchor, new Vector2(490f, -70f), new Vector2(940f, 28f), "", 18f, MUTED);
        RowCaption(page, "WindowMode", -124f, "Window mode");
        // GetValues yields the modes in ascending order, and the handler casts the index back, so
        // the values must run 0, 1, 2 without gaps.
        WindowModeDropdown = Dropdown("WindowModeDropdown", page, mTopLeftAnchor, new Vector2(680f, -124f), new Vector2(400f, 46f),
            Enum.GetValues<WindowMode>().Select(GameSettings.WindowModeCaption), OnWindowModeChanged);
        RowCaption(page, "Resolution", -184f, "Window size");
        // Created without options because the sizes come from the screen; Refresh fills them each
        // time.
        ResolutionDropdown = Dropdown("ResolutionDropdown", page, mTopLeftAnchor, new Vector2(680f, -184f), new Vector2(400f, 46f), [], OnResolutionChanged);
        ResolutionDropdown.ItemHeight = 32f;
        RowCaption(page, "VSync", -244f, "Vertical sync");
        VSyncToggle = Toggle("VSyncToggle", page, mTopLeftAnchor, new Vector2(630f, -244f), "Wait for the monitor", OnVSyncChanged);
        RowCaption(page, "FrameCap", -304f, "Frame rate limit");
        // The index chosen here is looked up again in FrameCaps, so both sides must use that same
        // list unfiltered.
        FrameCapDropdown = Dropdown("FrameCapDropdown", page, mTopLeftAnchor, new Vector2(680f, -304f), new Vector2(400f, 46f),
            GameSettings.FrameCaps.Select(GameSettings.FrameCapCaption), OnFrameCapChanged);
        Label("DisplayNote", page, mTopLeftAnchor, new Vector2(490f, -356f), new Vector2(940f, 28f),
            "F11 or Alt+Enter switches between the window and the whole screen.", 18f, MUTED);
    }

    private void BuildAudio(Transform page)
    {
        RowCaption(page, "Master", -40f, "Master volume");
        // The sliders go straight to the GameSettings setters, with no handler on this screen in
        // between.
        MasterSlider = Slider("MasterSlider", page, mTopLeftAnchor, new Vector2(680f, -40f), new Vector2(400f, 40f), GameSettings.SetMasterVolume);
        RowCaption(page, "Sfx", -120f, "Effects volume");
        SfxSlider = Slider("SfxSlider", page, mTopLeftAnchor, new Vector2(680f, -120f), new Vector2(400f, 40f), GameSettings.SetSfxVolume);
        SfxToggle = Toggle("SfxToggle", page, mTopLeftAnchor, new Vector2(630f, -168f), "Sound effects on", OnSfxToggleChanged);
        RowCaption(page, "Music", -240f, "Music volume");
        MusicSlider = Slider("MusicSlider", page, mTopLeftAnchor, new Vector2(680f, -240f), new Vector2(400f, 40f), GameSettings.SetMusicVolume);
        MusicToggle = Toggle("MusicToggle", page, mTopLeftAnchor, new Vector2(630f, -288f), "Music on", OnMusicToggleChanged);
    }

    private void BuildControls(Transform page)
    {
        var actions = GameControls.Map.Actions;
        // Rounds up so the left column takes the odd one: 17 actions give 9 on the left and 8 on
        // the right. With no actions the loop below is skipped, so nothing divides by zero.
        var perColumn = (actions.Count + 1) / 2;
        Label("KeyHeader", page, mTopLeftAnchor, new Vector2(312f, -8f), new Vector2(120f, 22f), "KEY", 16f, MUTED, bold: true);
        Label("PadHeader", page, mTopLeftAnchor, new Vector2(428f, -8f), new Vector2(120f, 22f), "GAMEPAD", 16f, MUTED, bold: true);
        Label("KeyHeader2", page, mTopLeftAnchor, new Vector2(802f, -8f), new Vector2(120f, 22f), "KEY", 16f, MUTED, bold: true);
        Label("PadHeader2", page, mTopLeftAnchor, new Vector2(918f, -8f), new Vector2(120f, 22f), "GAMEPAD", 16f, MUTED, bold: true);
        for (var i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            var column = i / perColumn;
            // Shifts the second column by half the page, which matches its headers: 312 + 490 =
            // 802 and 428 + 490 = 918.
            var x = column * 490f;
            var y = -36f - (i % perColumn) * 30f;
            Label("Action" + action, page, mTopLeftAnchor, new Vector2(x + 125f, y), new Vector2(250f, 28f), GameControls.Caption(action), 16f, TEXT,
                TextAnchor.MiddleLeft);
            foreach (var gamepad in new[] { false, true })
            {
                // The button starts blank and the lambda keeps this pass's action and device, as
                // both variables are new in each iteration.
                var (_, caption) = Button((gamepad ? "Pad" : "Key") + action, page, mTopLeftAnchor, new Vector2(x + (gamepad ? 428f : 312f), y),
                    new Vector2(110f, 27f), "", 15f, new Color(1f, 1f, 1f, 0.12f), () => BeginCapture(action, gamepad));
                caption.Bold = false;
                // RefreshBindings writes the texts through this list, and BindingButton climbs
                // from the caption to its button.
                mBindingCaptions.Add((action, gamepad, caption));
            }
        }
        // Follows the longer column: 18 actions make 9 rows, the last at -276, and put this line
        // at -314 and the note at -350.
        var bottom = -44f - perColumn * 30f;
        Button("ResetBindings", page, mTopLeftAnchor, new Vector2(110f, bottom), new Vector2(200f, 40f), "Defaults", 20f, BLUE, OnResetBindings);
        Label("TouchLabel", page, mTopLeftAnchor, new Vector2(380f, bottom), new Vector2(300f, 40f), "On-screen buttons", 20f, TEXT, TextAnchor.MiddleRight);
        TouchButtonsDropdown = Dropdown("TouchButtonsDropdown", page, mTopLeftAnchor, new Vector2(660f, bottom), new Vector2(230f, 40f),
            ["When touched", "Always", "Never"], OnTouchButtonsChanged);
        ControlsNote = Label("ControlsNote", page, mTopLeftAnchor, new Vector2(490f, bottom - 36f), new Vector2(940f, 26f), "", 18f, ACCENT);
    }

    private void BuildPrivacy(Transform page)
    {
        AnalyticsToggle = Toggle("AnalyticsToggle", page, mTopLeftAnchor, new Vector2(330f, -40f), "Send analytics", OnAnalyticsChanged);
        var body = Label("AnalyticsNote", page, mTopLeftAnchor, new Vector2(490f, -130f), new Vector2(900f, 100f),
            "Anonymous frame-rate figures help tune the graphics levels. Nothing else about you is sent.", 20f, MUTED);
        body.Wrap = true;
    }
}
