/*
 * Builds the menu's object tree in code and holds the small helpers that change what it shows.
 * BuildScene creates the canvas and the MainMenu component, then lets the builders add their parts
 * and keeps the controls needed later in nullable properties. Helpers such as SetConsole,
 * ShowError and SetMenuVisible work through those properties and skip a control that is absent.
 * The menu panel and the three buttons under the console line start hidden and appear through
 * these helpers, while the dialogs are opened through OpenPanel, which also registers them with
 * the BackStack.
 */
using System.Numerics;
using Contrail.Engine;
using static Contrail.Game.MenuWidgets;

namespace Contrail.Game;

public sealed partial class MainMenu
{
    /// <summary>
    /// Anchors are fractions of the parent, from (0, 0) at the bottom left to (1, 1) at the top
    /// right. Offsets are added to them, so a control on mTop needs a negative y to move down into
    /// view.
    /// </summary>
    private static readonly Vector2 mCenter = new(0.5f, 0.5f);
    private static readonly Vector2 mTop = new(0.5f, 1f);
    private static readonly Vector2 mLeft = new(0f, 0.5f);
    private static readonly Vector2 mRight = new(1f, 0.5f);
    private static readonly Vector2 mBottomLeft = new(0f, 0f);
    private static readonly Vector2 mBottomRight = new(1f, 0f);

    /// <summary>Everything hidden while a notice shows or a search runs: player card, start, leaderboard, settings.</summary>
    public GameObject? MenuPanel { get; set; }

    public Text? ConsoleText { get; set; }

    public Button? ConsoleButton { get; set; }

    public Text? ConsoleButtonLabel { get; set; }

    /// <summary>Under the console: why the connection failed and when the next attempt is made.</summary>
    public Text? ErrorDetail { get; set; }

    /// <summary>Stops the automatic retries (or the search) while an error shows.</summary>
    public Button? CancelButton { get; set; }

    /// <summary>"Play offline against bots", offered while the server cannot be reached.</summary>
    public Button? OfflineButton { get; set; }

    public InputField? NameInput { get; set; }

    public Text? NameLabel { get; set; }

    public Text? TrophiesLabel { get; set; }

    /// <summary>
    /// This and the three toggles belong to the settings screen; BuildScene copies the references
    /// so that the menu can reach them directly.
    /// </summary>
    public Dropdown? QualityDropdown { get; set; }

    public Toggle? SfxToggle { get; set; }

    public Toggle? MusicToggle { get; set; }

    public Toggle? AnalyticsToggle { get; set; }

    public GDPRDialog? PrivacyDialog { get; set; }

    /// <summary>
    /// The object that carries Settings; OpenPanel compares against it to know when the screen
    /// needs a refresh.
    /// </summary>
    public GameObject? SettingsPanel { get; set; }

    public SettingsScreen? Settings { get; set; }

    public GameObject? LanOverlay { get; set; }

    public LanPanel? Lan { get; set; }

    /// <summary>Says that the loss of a match left before its end has been taken at this login.</summary>
    public Text? LossNotice { get; set; }

    /// <summary>Why the name field's text was refused, or that it was taken.</summary>
    public Text? NameHint { get; set; }

    public BackStack? BackStack { get; set; }

    /// <summary>Line shown under the version: which server the game plays on.</summary>
    public static string ServerDescription { get; set; } = "";

    /// <summary>Builds the menu scene: background, title, the menu, the status line and the dialogs.</summary>
    public static MainMenu BuildScene()
    {
        var root = new GameObject("MenuCanvas");
        // Expanding keeps the reference area whole at every aspect ratio, so the side panels never slide over START.
        root.AddComponent<Canvas>().Expand = true;
        root.AddComponent<RectTransform>().Stretch();
        BuildBackground(root.Transform);

        var menu = root.AddComponent<MainMenu>();
        // Must be set before BuildExitPanel runs, which hands its overlay to the stack and skips
        // that step when the stack is null.
        menu.BackStack = root.AddComponent<BackStack>();

        Label("Title", root.Transform, mTop, new Vector2(0f, -80f), new Vector2(640f, 110f), "Contrail", 104f, TEXT, bold: true)
            .OutlineColor = new Color(0.05f, 0.1f, 0.25f, 0.8f);
        Label("Subtitle", root.Transform, mTop, new Vector2(0f, -156f), new Vector2(420f, 36f),
            "Six planes. Two teams. One sky.", 26f, MUTED);

        var panel = Stretched("MenuPanel", root.Transform);
        menu.MenuPanel = panel;
        menu.BuildPlayerCard(panel.Transform);
        BuildStart(menu, panel.Transform);
        BuildLeaderboard(panel.Transform);
        // The settings, privacy and network panels are created further down, so these handlers
        // read the properties at click time; their values are still null here. The four buttons
        // span 30 to 230, 246 to 446, 462 to 742 and 758 to 1038, leaving gaps of 16.
        Button("SettingsButton", panel.Transform, mBottomLeft, new Vector2(130f, 52f), new Vector2(200f, 60f), "Settings", 26f,
            BLUE, () => menu.OpenPanel(menu.SettingsPanel));
        Button("PrivacyButton", panel.Transform, mBottomLeft, new Vector2(346f, 52f), new Vector2(200f, 60f), "Privacy", 26f,
            new Color(0.25f, 0.3f, 0.42f), () => menu.OpenPanel(menu.PrivacyDialog?.GameObject));
        Button("LanButton", panel.Transform, mBottomLeft, new Vector2(602f, 52f), new Vector2(280f, 60f), "Network game", 26f,
            new Color(0.2f, 0.5f, 0.45f), () => menu.OpenPanel(menu.LanOverlay));
        Button("PracticeButton", panel.Transform, mBottomLeft, new Vector2(898f, 52f), new Vector2(280f, 60f), "Offline vs bots", 26f,
            new Color(0.25f, 0.3f, 0.42f), menu.OnPlayOfflineClicked);
        // Hidden until SetMenuVisible(true), so START cannot be pressed before the menu is ready.
        panel.SetActive(false);

        menu.ConsoleText = Label("Console", root.Transform, mCenter, new Vector2(0f, 40f), new Vector2(1000f, 80f), "", 40f, TEXT, bold: true);
        menu.ErrorDetail = Label("ErrorDetail", root.Transform, mCenter, new Vector2(0f, -24f), new Vector2(1100f, 40f), "", 24f, MUTED);
        // Cancel, this button and the offline button share one line: x from -420 to -180, -130 to
        // 130 and 180 to 560, with 50 units between them. Widening one means moving its
        // neighbours.
        var (consoleButton, consoleLabel) = Button("ConsoleButton", root.Transform, mCenter, new Vector2(0f, -110f), new Vector2(260f, 72f),
            "Retry", 30f, ACCENT, menu.OnConsoleButtonClicked);
        menu.ConsoleButton = consoleButton;
        menu.ConsoleButtonLabel = consoleLabel;
        consoleButton.GameObject.SetActive(false);
        menu.CancelButton = Button("CancelButton", root.Transform, mCenter, new Vector2(-300f, -110f), new Vector2(240f, 72f), "Cancel", 30f,
            new Color(0.25f, 0.3f, 0.42f), menu.OnCancelClicked).Button;
        menu.CancelButton.GameObject.SetActive(false);
        menu.OfflineButton = Button("OfflineButton", root.Transform, mCenter, new Vector2(370f, -110f), new Vector2(380f, 72f),
            PLAY_OFFLINE, 28f, BLUE, menu.OnPlayOfflineClicked).Button;
        menu.OfflineButton.GameObject.SetActive(false);

        // The text is composed once, so ServerDescription has to be set before BuildScene; a later
        // change does not reach this label.
        Label("Version", root.Transform, mBottomRight, new Vector2(-170f, 11f), new Vector2(320f, 20f),
            "v" + GameData.Version + (ServerDescription.Length > 0 ? " · " + ServerDescription : ""), 18f, MUTED, TextAnchor.MiddleRight);

        var settings = SettingsScreen.Build(root.Transform);
        menu.Settings = settings;
        menu.SettingsPanel = settings.GameObject;
        menu.QualityDropdown = settings.QualityDropdown;
        menu.SfxToggle = settings.SfxToggle;
        menu.MusicToggle = settings.MusicToggle;
        menu.AnalyticsToggle = settings.AnalyticsToggle;
        WatchPanel.Build(menu, root.Transform, panel.Transform);
        menu.PrivacyDialog = BuildPrivacyDialog(root.Transform);
        menu.LanOverlay = LanPanel.Build(root.Transform, menu.JoinLan, menu.HostLan, out var lan);
        menu.Lan = lan;
        BuildExitPanel(menu, root.Transform);
        return menu;
    }

    /// <summary>
    /// Lays the backdrop from back to front: sky bands, clouds, hills, then the ground strip. Each
    /// piece has its raycast target switched off so that decoration takes no pointer hits.
    /// </summary>
    private static void BuildBackground(Transform root)
    {
        var top = Color.FromHex("#0E2350");
        var horizon = Color.FromHex("#5D8FCB");
        const int BANDS = 36;
        for (var i = 0; i < BANDS; i++)
        {
            // Band i covers the heights from 1 - (i + 1) / 36 to 1 - i / 36, so band 0 touches the
            // top edge and band 35 the bottom. The extra unit of height makes neighbours overlap,
            // which covers hairline gaps.
            var band = Node("Sky" + i, root, new Vector2(0f, 1f - (i + 1f) / BANDS), new Vector2(1f, 1f - (float)i / BANDS),
                mCenter, Vector2.Zero, new Vector2(0f, 1f));
            var image = band.AddComponent<Image>();
            // Dividing by 35 instead of 36 lets the last band reach the full horizon colour: i = 0
            // gives 0 and i = 35 gives 1. The float literal prevents an integer division, which
            // would give 0 up to band 34.
            image.Color = Color.Lerp(top, horizon, i / (BANDS - 1f));
            image.RaycastTarget = false;
        }
        var clouds = new (float X, float Y, float W, float H)[]
        {
            (0.12f, 0.78f, 260f, 46f), (0.2f, 0.74f, 180f, 34f), (0.78f, 0.82f, 300f, 52f), (0.86f, 0.77f, 170f, 30f),
            (0.55f, 0.62f, 220f, 36f), (0.35f, 0.45f, 160f, 28f),
        };
        foreach (var (x, y, w, h) in clouds)
        {
            var cloud = At("Cloud", root, new Vector2(x, y), Vector2.Zero, new Vector2(w, h));
            // A corner radius of half the height rounds the ends fully: the cloud of 260 by 46
            // gets a radius of 23.
            Panel(cloud, new Color(1f, 1f, 1f, 0.10f), h / 2f).RaycastTarget = false;
        }
        var hills = new (float X, float W, float H, Color C)[]
        {
            (0.1f, 700f, 260f, Color.FromHex("#2C4A6E")), (0.55f, 900f, 230f, Color.FromHex("#29456A")),
            (0.95f, 760f, 280f, Color.FromHex("#2E4D73")), (0.3f, 820f, 150f, Color.FromHex("#1F3A3A")),
            (0.8f, 900f, 140f, Color.FromHex("#1D3737")),
        };
        foreach (var (x, w, h, c) in hills)
        {
            // The centre sits on the bottom edge, so half of each hill lies below the screen: a
            // height of 260 shows 130. The two lower, darker hills come last in the array so that
            // they stand in front.
            var hill = Node("Hill", root, new Vector2(x, 0f), new Vector2(x, 0f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
            Panel(hill, c, h / 2f).RaycastTarget = false;
        }
        var ground = Node("Ground", root, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 40f));
        var groundImage = ground.AddComponent<Image>();
        groundImage.Color = Color.FromHex("#173030");
        groundImage.RaycastTarget = false;
    }

    private void BuildPlayerCard(Transform parent)
    {
        var card = At("PlayerCard", parent, mLeft, new Vector2(235f, -24f), new Vector2(390f, 370f));
        Panel(card, PANEL, 18f);
        Label("Header", card.Transform, mTop, new Vector2(0f, -30f), new Vector2(340f, 28f), "PILOT", 20f, MUTED, TextAnchor.MiddleLeft, true);
        NameLabel = Label("NameLabel", card.Transform, mTop, new Vector2(0f, -72f), new Vector2(340f, 50f), "", 40f, TEXT, TextAnchor.MiddleLeft, true);
        TrophiesLabel = Label("TrophiesLabel", card.Transform, mTop, new Vector2(0f, -120f), new Vector2(340f, 36f), "", 28f, ACCENT,
            TextAnchor.MiddleLeft, true);
        Label("NameHeader", card.Transform, mTop, new Vector2(0f, -176f), new Vector2(340f, 26f), "CHANGE NAME", 18f, MUTED, TextAnchor.MiddleLeft, true);

        var field = At("NameInput", card.Transform, mTop, new Vector2(0f, -222f), new Vector2(340f, 54f));
        Panel(field, new Color(1f, 1f, 1f, 0.12f), 10f);
        var input = field.AddComponent<InputField>();
        // The placeholder below states the allowed length as fixed text, so it has to be changed
        // together with MAX_NAME_LENGTH.
        input.CharacterLimit = MAX_NAME_LENGTH;
        // Submitting the field and pressing the Set name button run the same handler.
        input.Submitted += _ => OnSetNameClicked();
        // Stretched over the field but 28 narrower, which leaves 14 units of padding on each side
        // and 312 of the 340 for text. The placeholder uses the same rectangle, so hint and typed
        // text start at the same place.
        var textNode = Node("Text", field.Transform, Vector2.Zero, Vector2.One, mCenter, Vector2.Zero, new Vector2(-28f, 0f));
        input.TextComponent = Label(textNode, "", 26f, TEXT, TextAnchor.MiddleLeft);
        input.TextComponent.BestFit = false;
        var placeholderNode = Node("Placeholder", field.Transform, Vector2.Zero, Vector2.One, mCenter, Vector2.Zero, new Vector2(-28f, 0f));
        input.Placeholder = Label(placeholderNode, "1 to 12 characters", 24f, MUTED.WithAlpha(0.6f), TextAnchor.MiddleLeft);
        NameInput = input;
        Button("SetNameButton", card.Transform, mTop, new Vector2(0f, -290f), new Vector2(340f, 54f), "Set name", 26f, BLUE, OnSetNameClicked);
        NameHint = Label("NameHint", card.Transform, mTop, new Vector2(0f, -340f), new Vector2(360f, 28f), "", 18f, MUTED);
    }

    private static void BuildStart(MainMenu menu, Transform parent)
    {
        // Same size as the button, shifted 4 right and 8 down, and created first so that the
        // button covers it. Moving or resizing the button means changing both.
        var shadow = At("StartShadow", parent, mCenter, new Vector2(4f, -32f), new Vector2(380f, 124f));
        Panel(shadow, new Color(0f, 0f, 0f, 0.35f), 18f).RaycastTarget = false;
        var (button, caption) = Button("StartButton", parent, mCenter, new Vector2(0f, -24f), new Vector2(380f, 124f), "START", 64f, ACCENT,
            menu.OnStrartMatchClicked);
        button.PressedTint = new Color(0.85f, 0.7f, 0.6f);
        caption.OutlineColor = ACCENT_DARK;
        Label("StartHint", parent, mCenter, new Vector2(0f, -120f), new Vector2(380f, 30f), "3 vs 3 — empty seats are flown by bots", 22f, MUTED);
        menu.LossNotice = Label("LossNotice", parent, mCenter, new Vector2(0f, -156f), new Vector2(380f, 28f), "", 19f, Color.FromHex("#FFB38A"));
    }

    private static void BuildLeaderboard(Transform parent)
    {
        var board = At("Leaderboard", parent, mRight, new Vector2(-235f, -40f), new Vector2(390f, 440f));
        Panel(board, PANEL, 18f);
        Label("Header", board.Transform, mTop, new Vector2(0f, -30f), new Vector2(340f, 30f), "LEADERBOARD", 22f, MUTED, TextAnchor.MiddleLeft, true);
        var notAvailable = Label("NotAvailable", board.Transform, mCenter, Vector2.Zero, new Vector2(340f, 40f), "Not available yet", 24f, MUTED);
        var container = Node("Items", board.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -58f),
            new Vector2(-40f, 370f));
        // A child of the container, so it stays hidden with it until the leaderboard script has
        // the list.
        Label("Empty", container.Transform, mTop, new Vector2(0f, -30f), new Vector2(320f, 30f), "No pilots ranked yet", 22f, MUTED)
            .GameObject.AddComponent<EmptyBoardHint>();
        var script = board.AddComponent<LeaderboardScript>();
        script.NotAvailable = notAvailable.GameObject;
        script.ItemContainer = container;
        // Has to match the height of the template row below, or the rows would overlap or drift
        // apart. The container's 370 units take 20 rows of 18.5.
        script.RowHeight = 18.5f;
        script.RowTemplate = new Template("LeaderboardRow", () =>
        {
            var row = new GameObject("Row");
            // Anchored and pivoted at the top edge, so the script's offset of -RowHeight * index
            // sets where the row's top lies: index 2 gives -37.
            row.AddComponent<RectTransform>().Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 18.5f));
            // The script finds a row's texts by child index, so position, name and trophies must
            // be added in this order with nothing before them. The columns take 14, 60 and 26
            // percent of the row's width.
            Label(Node("Position", row.Transform, Vector2.Zero, new Vector2(0.14f, 1f), mCenter, Vector2.Zero, Vector2.Zero), "", 16f, ACCENT,
                TextAnchor.MiddleLeft, true);
            Label(Node("Name", row.Transform, new Vector2(0.14f, 0f), new Vector2(0.74f, 1f), mCenter, Vector2.Zero, Vector2.Zero), "", 16f, TEXT,
                TextAnchor.MiddleLeft);
            Label(Node("Trophies", row.Transform, new Vector2(0.74f, 0f), Vector2.One, mCenter, Vector2.Zero, Vector2.Zero), "", 16f, TEXT,
                TextAnchor.MiddleRight, true);
            return row;
        });
    }

    private static GDPRDialog BuildPrivacyDialog(Transform root)
    {
        var overlay = Overlay("PrivacyDialog", root, new Vector2(760f, 420f), out var box);
        var dialog = overlay.AddComponent<GDPRDialog>();
        Label("Header", box, mTop, new Vector2(0f, -44f), new Vector2(680f, 44f), "Your privacy", 38f, TEXT, bold: true);
        var body = Label("Body", box, mTop, new Vector2(0f, -150f), new Vector2(680f, 150f),
            "Contrail keeps your player name and trophies on the game server, and sends anonymous frame-rate figures " +
            "to tune the graphics. You can switch analytics off in the settings at any time.", 24f, MUTED);
        body.Wrap = true;
        Button("Terms", box, mTop, new Vector2(-170f, -272f), new Vector2(300f, 56f), "Terms of service", 24f, BLUE, dialog.LaunchTermsOfService);
        Button("Policy", box, mTop, new Vector2(170f, -272f), new Vector2(300f, 56f), "Privacy policy", 24f, BLUE, dialog.LaunchPrivacyPolicy);
        Button("Ok", box, mTop, new Vector2(0f, -358f), new Vector2(240f, 64f), "OK", 30f, ACCENT, dialog.DismissThis);
        return dialog;
    }

    /// <summary>
    /// Builds the quit question and registers it as the stack's ExitPanel. Quit goes through the
    /// BackStack, while Stay just hides the overlay.
    /// </summary>
    private static void BuildExitPanel(MainMenu menu, Transform root)
    {
        var overlay = Overlay(BackStack.EXIT_PANEL_NAME, root, new Vector2(520f, 260f), out var box);
        Label("Header", box, mTop, new Vector2(0f, -60f), new Vector2(460f, 50f), "Quit Contrail?", 36f, TEXT, bold: true);
        Button("Quit", box, mTop, new Vector2(-120f, -170f), new Vector2(200f, 64f), "Quit", 28f, ACCENT,
            () => menu.BackStack?.OnCloseApplicationPressed());
        Button("Stay", box, mTop, new Vector2(120f, -170f), new Vector2(200f, 64f), "Stay", 28f, BLUE, () => overlay.SetActive(false));
        if (menu.BackStack is { } stack)
        {
            stack.ExitPanel = overlay;
        }
    }

    /// <summary>
    /// Shows a dialog and registers it with the BackStack; a null panel is ignored. The settings
    /// screen is also refreshed on each opening, after it has been made active.
    /// </summary>
    private void OpenPanel(GameObject? panel)
    {
        if (panel is null)
        {
            return;
        }
        panel.SetActive(true);
        if (panel == SettingsPanel)
        {
            Settings?.Refresh();
        }
        BackStack?.AddToBackStack(panel);
    }

    /// <summary>
    /// This and the read-only properties below take their answer from the controls themselves, so
    /// there are no separate flags to keep in step. A missing control reads as empty text or false.
    /// </summary>
    public string ConsoleValue => ConsoleText?.Value ?? "";

    public bool IsConsoleButtonShown => ConsoleButton is { } button && button.GameObject.ActiveSelf;

    public string ConsoleButtonCaption => ConsoleButtonLabel?.Value ?? "";

    public bool IsMenuShown => MenuPanel is { ActiveSelf: true };

    public string ErrorDetailValue => ErrorDetail?.Value ?? "";

    public bool IsOfflineOffered => OfflineButton is { } b && b.GameObject.ActiveSelf;

    public bool IsCancelShown => CancelButton is { } b && b.GameObject.ActiveSelf;

    /// <summary>
    /// Offers offline play along with the detail line. The cancel argument decides whether the
    /// Cancel button shows, and false also hides one left from an earlier call. The console line
    /// and its button are set separately.
    /// </summary>
    private void ShowError(string detail, bool cancel)
    {
        if (ErrorDetail is { } text)
        {
            text.Value = detail;
        }
        CancelButton?.GameObject.SetActive(cancel);
        OfflineButton?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Clears what ShowError set; the console line and its button keep their state and need
    /// SetConsole and HideConsoleButton.
    /// </summary>
    private void HideError()
    {
        if (ErrorDetail is { } text)
        {
            text.Value = "";
        }
        CancelButton?.GameObject.SetActive(false);
        OfflineButton?.GameObject.SetActive(false);
    }

    private void SetConsole(string text)
    {
        if (ConsoleText is { } console)
        {
            console.Value = text;
        }
    }

    // One log line per change of what the player sees at the end of a frame, for logs and end-to-end runs.
    private void LogConsoleChange()
    {
        var text = ConsoleValue;
        if (text != mLoggedConsole)
        {
            mLoggedConsole = text;
            // An empty console is logged as (ready), so clearing the line leaves a readable entry
            // too.
            Log.Info("menu: " + (text.Length == 0 ? "(ready)" : text));
        }
    }

    /// <summary>
    /// The caption is written before the button is activated, so it does not appear with the text
    /// of its previous use.
    /// </summary>
    private void ShowConsoleButton(string caption)
    {
        if (ConsoleButtonLabel is { } label)
        {
            label.Value = caption;
        }
        ConsoleButton?.GameObject.SetActive(true);
    }

    private void HideConsoleButton() => ConsoleButton?.GameObject.SetActive(false);

    private void SetMenuVisible(bool visible) => MenuPanel?.SetActive(visible);

    private void SetNameLabel(string name)
    {
        if (NameLabel is { } label)
        {
            label.Value = name;
        }
    }

    private void SetTrophies(int trophies)
    {
        if (TrophiesLabel is { } label)
        {
            label.Value = trophies + " trophies";
        }
    }
}
