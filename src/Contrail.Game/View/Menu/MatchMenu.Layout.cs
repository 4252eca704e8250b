/*
 * Builds the match menu's canvas and the controls card in code and fills in the properties that
 * the rest of MatchMenu switches on and off. Register hooks Build into the match scene. Build adds
 * the component to the canvas first, because the button callbacks are its methods, then creates
 * the menu panel, the leave question, the settings and the card. The buttons only call back: which
 * panel shows is decided by Resume, OnMenuKey and the click methods.
 */
using System.Numerics;
using Contrail.Engine;
using static Contrail.Game.MenuWidgets;

namespace Contrail.Game;

public sealed partial class MatchMenu
{
    /// <summary>Above the HUD, so the menu, its settings and the card cover it.</summary>
    public const int CANVAS_SORT_ORDER = HudBuilder.CANVAS_SORT_ORDER + 10;

    private static readonly Vector2 mMiddle = new(0.5f, 0.5f);
    private static readonly Vector2 mTopMiddle = new(0.5f, 1f);

    /// <summary>Adds the match menu to every match scene of a match played.</summary>
    public static void Register() => MatchScene.AddBuilder(context =>
    {
        // A match watched has its own controls (the replay's) and nothing to leave but the scene.
        if (!context.Spectating)
        {
            Build();
        }
    });

    public static MatchMenu Build()
    {
        var canvas = UIFactory.CreateCanvas("MatchMenu", CANVAS_SORT_ORDER);
        canvas.Expand = true;
        var root = canvas.Transform;
        var menu = canvas.AddComponent<MatchMenu>();

        var panel = Overlay("MenuPanel", root, new Vector2(460f, 470f), out var box);
        menu.MenuPanel = panel;
        menu.MenuTitle = Label("Title", box, mTopMiddle, new Vector2(0f, -50f), new Vector2(400f, 50f), "MATCH MENU", 38f, TEXT, bold: true);
        string[] captions = ["Resume", "Controls", "Settings", "Leave match"];
        Action[] actions = [menu.Resume, menu.OnControlsClicked, menu.OnSettingsClicked, menu.OnLeaveClicked];
        // The two arrays run in parallel, so a new entry needs a caption and an action at the same
        // index. The colours go by index too: 0 is the accent, 3 the red of leaving. Rows are 80
        // apart, so "Settings" at index 2 sits at -130 - 160 = -290.
        for (var i = 0; i < captions.Length; i++)
        {
            Button(captions[i].Replace(" ", "", StringComparison.Ordinal) + "Button", box, mTopMiddle, new Vector2(0f, -130f - i * 80f),
                new Vector2(340f, 64f), captions[i], 28f, i == 3 ? new Color(0.7f, 0.22f, 0.18f) : i == 0 ? ACCENT : BLUE, actions[i]);
        }

        var confirm = Overlay("ConfirmPanel", root, new Vector2(640f, 300f), out var confirmBox);
        menu.ConfirmPanel = confirm;
        Label("Title", confirmBox, mTopMiddle, new Vector2(0f, -46f), new Vector2(560f, 46f), "Leave the match?", 34f, TEXT, bold: true);
        // Left empty here: OnLeaveClicked writes the question each time it is asked, since the
        // cost depends on the match at that moment.
        var question = Label("Question", confirmBox, mTopMiddle, new Vector2(0f, -124f), new Vector2(560f, 90f), "", 24f, MUTED);
        question.Wrap = true;
        menu.ConfirmText = question;
        Button("LeaveButton", confirmBox, mTopMiddle, new Vector2(-140f, -232f), new Vector2(240f, 64f), "Leave match", 26f,
            new Color(0.7f, 0.22f, 0.18f), menu.OnLeaveConfirmed);
        Button("StayButton", confirmBox, mTopMiddle, new Vector2(140f, -232f), new Vector2(240f, 64f), "Stay", 26f, ACCENT, menu.OnStayClicked);

        // The callback shows the menu panel again, which OnSettingsClicked hid. OnMenuKey does
        // that step itself when the menu key closes the settings.
        menu.Settings = SettingsScreen.Build(root, () => menu.MenuPanel?.SetActive(true));
        menu.BuildControlsCard(root);
        return menu;
    }

    // A card in the bottom-left corner above the key hints, clear of the team lists, the countdown and the plane.
    private void BuildControlsCard(Transform root)
    {
        var card = Node("ControlsCard", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(16f, 84f), new Vector2(480f, 232f));
        Panel(card, new Color(0.05f, 0.08f, 0.15f, 0.9f), 16f);
        var t = card.Transform;
        Label("Title", t, mTopMiddle, new Vector2(0f, -20f), new Vector2(440f, 26f), "CONTROLS", 20f, ACCENT, bold: true);
        var text = card.AddComponent<ControlsCardText>();
        // The three columns share the same height and vertical position, so that a caption, its
        // key and its pad button stay on one row.
        text.Captions = Block(t, "Captions", new Vector2(-95f, -6f), new Vector2(270f, 150f), TextAnchor.UpperLeft, TEXT);
        text.Keys = Block(t, "Keys", new Vector2(100f, -6f), new Vector2(120f, 150f), TextAnchor.UpperLeft, Color.FromHex("#FFD27A"));
        text.Pads = Block(t, "Pads", new Vector2(190f, -6f), new Vector2(100f, 150f), TextAnchor.UpperLeft, MUTED);
        Button("GotIt", t, new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(160f, 36f), "Got it", 18f, BLUE, () => ShowControlsCard(false));
        ControlsCard = card;
        CardText = text;
        // Hidden directly and not through ShowControlsCard(false), which would record the card as
        // already seen and keep Update from offering it in the first match.
        card.SetActive(false);
    }

    private static Text Block(Transform parent, string name, Vector2 position, Vector2 size, TextAnchor alignment, Color color)
    {
        var label = Label(name, parent, mMiddle, position, size, "", 16f, color, alignment);
        // Fitting each block to its own text could give the columns different font sizes, and
        // their rows would no longer line up.
        label.BestFit = false;
        return label;
    }
}
