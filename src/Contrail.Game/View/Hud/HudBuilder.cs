/*
 * Builds the match HUD in code: one canvas object carries the HUD components, and nodes below it
 * carry the widgets that those components drive. Build(MatchSceneContext) is the scene's entry;
 * unless the match is only watched, it makes the match driver and then calls the parameterless
 * Build. That one adds the components first, because the Build… steps after it fetch them from the
 * canvas and hand them their texts, images and objects. Label, Panel, Icon, RoundButton and Bar
 * give the widgets a common look. Parts that start hidden are built and wired in full, then
 * switched off, so showing one later only takes its active flag.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// Adds the HUD, the match driver, the radio presentation and the sound controller's link to the match scene.
/// Laid out for a 1280 × 720 reference canvas; anchors keep every element at its screen edge at other sizes.
/// </summary>
public static partial class HudBuilder
{
    public const int CANVAS_SORT_ORDER = 10;

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, and positions are offsets from them.
    /// Elements at the top or right edge therefore take negative offsets to move inwards: (-24,
    /// -90) from mTopRight is 24 left of and 90 below that corner.
    /// </summary>
    private static readonly Vector2 mTopLeft = new(0f, 1f);
    private static readonly Vector2 mTop = new(0.5f, 1f);
    private static readonly Vector2 mTopRight = new(1f, 1f);
    private static readonly Vector2 mCenter = new(0.5f, 0.5f);
    private static readonly Vector2 mBottomLeft = new(0f, 0f);
    private static readonly Vector2 mBottom = new(0.5f, 0f);
    private static readonly Vector2 mBottomRight = new(1f, 0f);

    /// <summary>Registers <see cref="Build(MatchSceneContext)"/> with the match scene builder, and the menu's music.</summary>
    public static void Register()
    {
        MatchScene.AddBuilder(Build);
        SoundController.PlayMusicPerScene();
    }

    /// <summary>The radar marker: a red arrow pointing up, turned by the radar to point outwards.</summary>
    public static Template RadarMarkerTemplate { get; } = new("RadarMarkerRed", () =>
    {
        var go = new GameObject("RadarMarkerRed");
        // Anchored to the parent's bottom-left corner with the pivot in its own middle, so a
        // position is the marker's centre measured from that corner and a rotation turns the arrow
        // on the spot.
        go.AddComponent<RectTransform>().Set(mBottomLeft, mBottomLeft, mCenter, Vector2.Zero, new Vector2(34f, 34f));
        var image = go.AddComponent<Image>();
        image.Texture = HudStyle.TriangleUp;
        image.Color = HudStyle.Red;
        image.RaycastTarget = false;
        return go;
    });

    public static void Build(MatchSceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.Spectating)
        {
            // A match watched has the spectator's HUD (SpectatorHudBuilder) and no pilot controls.
            return;
        }
        // The run's sound controller links itself for the match views when it is made.
        _ = SoundController.Instance;
        // Made before the HUD, whose elements read the clock and state through
        // MatchDriver.Instance. While that is null, HudElement.State falls back to NotStarted.
        new GameObject("MatchDriver").AddComponent<MatchDriver>();
        Build();
    }

    /// <summary>Builds the HUD canvas with the root, the names and every element beside it, and returns the root.</summary>
    public static GameUI Build()
    {
        var canvas = UIFactory.CreateCanvas("HUD", CANVAS_SORT_ORDER);
        // The whole 1280 × 720 layout stays on screen at 4:3 and 21:9: the canvas grows, it is never cut.
        canvas.Expand = true;
        var root = canvas.Transform;
        // The steps below reach the elements through GameUI's properties (Damage, Radar, Clock and
        // so on) or GetComponent, without a null check. An element must therefore be on the canvas
        // before the step that wires it, or that step throws a NullReferenceException.
        var hud = canvas.AddComponent<GameUI>();
        var radio = canvas.AddComponent<RadioMessages>();
        // The clips are assigned before MakeSources runs, so that call already finds them in
        // place.
        radio.AudioClips = RadioMessages.GameClips();
        radio.MakeSources();
        canvas.AddComponent<PlayerNames>();
        // The elements run each frame in this order, the planes-left panels (on their own objects) after them.
        canvas.AddComponent<MatchFrameRate>();
        canvas.AddComponent<KillFeed>();
        canvas.AddComponent<Radar>();
        canvas.AddComponent<StartScreen>();
        canvas.AddComponent<EndScreen>();
        canvas.AddComponent<DamageOverlay>();
        canvas.AddComponent<MatchClock>();
        canvas.AddComponent<RespawnCountdown>();
        canvas.AddComponent<RadioControl>();
        canvas.AddComponent<OnScreenControls>();
        canvas.AddComponent<KeyHints>();
        canvas.AddComponent<Scoreboard>();
        canvas.AddComponent<WeaponBars>();
        canvas.AddComponent<KillCredit>();
        canvas.AddComponent<ConnectionStatus>();

        // Starts with alpha 0, so the vignette is invisible until its alpha is raised. The tint is
        // white because the texture brings its own red. The zero size does not matter, as Stretch
        // then fits the image to the canvas.
        var overlay = UIFactory.CreateImage(root, "HealthIndicator", Color.White.WithAlpha(0f), mCenter, Vector2.Zero, Vector2.Zero);
        overlay.RectTransform.Stretch();
        overlay.Texture = HudStyle.VignetteTexture;
        overlay.RaycastTarget = false;
        hud.Damage!.HealthIndicator = overlay;

        // Stretched over the canvas, so for a marker placed under it the bottom-left anchor is the
        // screen's own corner.
        var radar = UIFactory.CreateNode("RadarParent", root, mCenter, mCenter, Vector2.Zero, Vector2.Zero).Stretch();
        hud.Radar!.RadarParent = radar.Transform;
        hud.Radar.RadarMarkerRed = RadarMarkerTemplate;

        // The order of these calls is also the stacking order: later siblings draw over earlier
        // ones. The damage overlay lies underneath, and the connection status comes last so that
        // its lost panel covers the rest.
        BuildTopBar(hud, root);
        BuildCentreTexts(hud, root);
        BuildControls(hud, root);
        BuildStartScreen(hud, root);
        BuildGameOverScreen(hud, root);
        BuildConnectionStatus(hud, root);
        return hud;
    }

    /// <summary>
    /// White text with the HUD's shadow. Callers that want another colour set it on the returned
    /// text, since the one set here would overwrite anything earlier.
    /// </summary>
    internal static Text Label(Transform parent, string name, string value, float size, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true, float outline = 2f)
    {
        var text = UIFactory.CreateText(parent, name, value, size, anchor, position, box, alignment);
        text.Bold = bold;
        text.Color = Color.White;
        text.ShadowColor = HudStyle.Shadow;
        // An outline of 0 leaves the outline properties untouched; small captions on dark panels
        // pass it.
        if (outline > 0f)
        {
            text.OutlineColor = new Color(0f, 0f, 0f, 0.85f);
            text.OutlineWidth = outline;
        }
        return text;
    }

    /// <summary>
    /// Anchor and pivot are separate, and passing the same corner for both turns the position into
    /// a margin: the top-right planes panel with (-16, -14) keeps gaps of 16 and 14 to the screen's
    /// edges. The panel ignores the pointer; a caller that needs it to catch clicks must switch
    /// RaycastTarget back on.
    /// </summary>
    internal static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Color color, float radius = 12f)
    {
        var rt = UIFactory.CreateNode(name, parent, anchor, pivot, position, size);
        var image = rt.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Centred on its parent unless a position is given. It takes no pointer hits, so a press on a
    /// button's icon reaches the button.
    /// </summary>
    private static Image Icon(Transform parent, string name, Texture texture, Vector2 size, Color color, Vector2? position = null)
    {
        var image = UIFactory.CreateImage(parent, name, color, mCenter, position ?? Vector2.Zero, size);
        image.Texture = texture;
        image.RaycastTarget = false;
        return image;
    }

    private static void BuildTopBar(GameUI hud, Transform root)
    {
        var clockBack = Panel(root, "ClockPanel", mTop, mTop, new Vector2(0f, -14f), new Vector2(156f, 60f), HudStyle.Panel, 18f);
        var clock = Label(clockBack.Transform, "Clock", "0:00", 38f, mCenter, Vector2.Zero, new Vector2(300f, 120f));
        hud.Clock!.ClockTextElement = clock;

        hud.LeftPlanesLeftPanel = PlanesLeft(root, true);
        hud.RightPlanesLeftPanel = PlanesLeft(root, false);

        var feed = Label(root, "KillConsole", "", 21f, mTopRight, new Vector2(-24f, -90f), new Vector2(560f, 170f), TextAnchor.UpperRight, true, 1.5f);
        hud.KillFeed!.KillConsoleText = feed;
    }

    // A team's panel at the top: the count at the outer edge and 20 ticks running towards the screen's middle.
    internal static PlanesLeftPanel PlanesLeft(Transform root, bool left)
    {
        // A tick of 13 on a step of 17 leaves a gap of 4 between neighbours.
        const float TICK_W = 13f;
        const float STEP = 17f;
        var color = left ? HudStyle.Blue : HudStyle.Red;
        var anchor = left ? mTopLeft : mTopRight;
        var panel = Panel(root, left ? "LeftPlanesLeftPanel" : "RightPlanesLeftPanel", anchor, anchor,
            new Vector2(left ? 16f : -16f, -14f), new Vector2(450f, 60f), HudStyle.Panel, 14f);
        var badge = Panel(panel.Transform, "Badge", left ? new Vector2(0f, 0.5f) : new Vector2(1f, 0.5f), left ? new Vector2(0f, 0.5f) : new Vector2(1f, 0.5f),
            new Vector2(left ? 6f : -6f, 0f), new Vector2(64f, 48f), color.WithAlpha(0.9f), 10f);
        // The count starts at the full number of ticks, matching the row below, in which every
        // tick is created visible.
        var count = Label(badge.Transform, "PlanesLeftText", PlanesLeftPanel.TICKS.ToString(System.Globalization.CultureInfo.InvariantCulture),
            30f, mCenter, Vector2.Zero, new Vector2(64f, 48f));
        var caption = Label(panel.Transform, "Caption", left ? "YOUR TEAM" : "ENEMY TEAM", 12f, left ? new Vector2(0f, 1f) : new Vector2(1f, 1f),
            new Vector2(left ? 178f : -178f, -11f), new Vector2(200f, 16f), left ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight, true, 0f);
        // A pale tint of the team colour: the full colour on the dark panel was hard to read at this size.
        caption.Color = left ? new Color(0.74f, 0.84f, 1f) : new Color(1f, 0.78f, 0.76f);
        // The right panel measures from its right edge, so its first tick starts a whole row
        // further left: -86 - 17 × 19 = -409, and the last one lands on -86, the mirror of the
        // left panel's 86. Indexes run from left to right on both sides, so tick 0 is next to the
        // badge on the left panel but farthest from it on the right one.
        var firstX = left ? 86f : -86f - STEP * (PlanesLeftPanel.TICKS - 1);
        // Slots and ticks hang on two nodes of zero size at the panel's outer edge, so a child's
        // centre anchor is that edge point itself. Keeping them apart leaves TickParent with
        // nothing but ticks, child i being tick i, while the faint slots, made first, stay visible
        // behind a tick that is hidden.
        var slots = UIFactory.CreateNode("Slots", panel.Transform, new Vector2(left ? 0f : 1f, 0.5f), mCenter, Vector2.Zero, Vector2.Zero);
        var ticks = UIFactory.CreateNode("Ticks", panel.Transform, new Vector2(left ? 0f : 1f, 0.5f), mCenter, Vector2.Zero, Vector2.Zero);
        for (var i = 0; i < PlanesLeftPanel.TICKS; i++)
        {
            var position = new Vector2(firstX + i * STEP, -8f);
            var slot = UIFactory.CreateImage(slots.Transform, "Slot" + i, new Color(1f, 1f, 1f, 0.12f), new Vector2(0.5f, 0.5f), position, new Vector2(TICK_W, 21f), 3f);
            slot.RaycastTarget = false;
            var tick = UIFactory.CreateImage(ticks.Transform, "Tick" + i, color, new Vector2(0.5f, 0.5f), position, new Vector2(TICK_W, 21f), 3f);
            tick.RaycastTarget = false;
        }
        var component = panel.AddComponent<PlanesLeftPanel>();
        component.IsLeftPanel = left;
        component.TickParent = ticks.Transform;
        component.PlanesLeftText = count;
        return component;
    }

    private static void BuildCentreTexts(GameUI hud, Transform root)
    {
        var respawn = UIFactory.CreateNode("RespawnTimer", root, mCenter, mCenter, new Vector2(0f, 40f), new Vector2(600f, 140f));
        hud.Respawn!.RespawnTimerText = Label(respawn.Transform, "RespawnTimerText", "", 46f, mCenter, Vector2.Zero, new Vector2(600f, 140f), outline: 2.5f);
        // The node is what gets shown and hidden, and the label goes with it, so the label needs
        // no active flag of its own.
        hud.Respawn.RespawnTimer = respawn.GameObject;
        respawn.GameObject.SetActive(false);

        var killed = Label(root, "KilledText", "", 40f, mCenter, new Vector2(0f, 150f), new Vector2(900f, 64f), outline: 2.5f);
        // This text is not handed to an element like the others; it is marked with a tag whose
        // constant lives in KillCredit. Keep using that constant, so both sides stay in step.
        killed.GameObject.Tag = KillCredit.KILLED_TEXT_TAG;
        killed.AddComponent<ShowText>();

        // Sits just above the killed text, so both can show at once: that one reaches up to 150 +
        // 32 = 182, and this one starts at 220 - 35 = 185. It too is marked by a tag, here from
        // SoundController.
        var vocal = Label(root, "VocalInfoText", "", 48f, mCenter, new Vector2(0f, 220f), new Vector2(900f, 70f), outline: 3f);
        vocal.Color = HudStyle.Gold;
        vocal.GameObject.Tag = SoundController.VOCAL_INFO_TEXT_TAG;
        vocal.AddComponent<ShowText>();

        var result = UIFactory.CreateNode("GameOverTextObject", root, mCenter, mCenter, new Vector2(0f, 40f), new Vector2(1000f, 160f));
        // A dark band behind the result: blue VICTORY on the blue sky could not be read.
        var band = Panel(result.Transform, "Band", mCenter, mCenter, Vector2.Zero, new Vector2(4000f, 170f), new Color(0.02f, 0.04f, 0.1f, 0.62f), 0f);
        band.RaycastTarget = false;
        hud.EndScreen!.GameOverText = Label(result.Transform, "GameOverText", "", 120f, mCenter, Vector2.Zero, new Vector2(1000f, 160f), outline: 4f);
        hud.EndScreen.GameOverTextObject = result.GameObject;
        result.GameObject.SetActive(false);
    }

    // The ping under the clock; "Reconnecting…" on a band over the middle; the lost panel above everything.
    private static void BuildConnectionStatus(GameUI hud, Transform root)
    {
        var status = hud.Connection!;
        // The clock panel ends 14 + 60 = 74 below the top edge, so an offset of 86 keeps the ping
        // clear of it.
        status.PingText = Label(root, "Ping", "", 16f, mTop, new Vector2(0f, -86f), new Vector2(200f, 22f), outline: 1.5f);
        status.PingText.Color = new Color(0.85f, 0.9f, 1f, 0.9f);
        status.PingText.GameObject.SetActive(false);

        var reconnecting = UIFactory.CreateNode("Reconnecting", root, mCenter, mCenter, new Vector2(0f, 120f), new Vector2(1000f, 130f));
        Panel(reconnecting.Transform, "Band", mCenter, mCenter, Vector2.Zero, new Vector2(4000f, 130f), new Color(0.02f, 0.04f, 0.1f, 0.7f), 0f);
        Label(reconnecting.Transform, "Title", ConnectionStatus.RECONNECTING, 56f, mCenter, new Vector2(0f, 18f), new Vector2(900f, 70f), outline: 3f)
            .Color = HudStyle.Gold;
        // Only this detail line is handed over for changing; the title above it keeps its fixed
        // text and is shown and hidden with the node.
        status.ReconnectingText = Label(reconnecting.Transform, "Detail", "", 24f, mCenter, new Vector2(0f, -38f), new Vector2(900f, 34f), outline: 1.5f);
        status.ReconnectingObject = reconnecting.GameObject;
        reconnecting.GameObject.SetActive(false);

        var dim = UIFactory.CreateImage(root, "MatchLost", new Color(0f, 0.01f, 0.04f, 0.65f), mCenter, Vector2.Zero, Vector2.Zero);
        dim.RectTransform.Stretch();
        var panel = Panel(dim.Transform, "Panel", mCenter, mCenter, Vector2.Zero, new Vector2(860f, 330f), new Color(0.05f, 0.08f, 0.15f, 0.97f), 22f);
        status.LostTitle = Label(panel.Transform, "Title", "", 40f, mTop, new Vector2(0f, -62f), new Vector2(800f, 60f), outline: 2.5f);
        status.LostTitle.Color = new Color(1f, 0.72f, 0.45f);
        status.LostDetail = Label(panel.Transform, "Detail", "", 24f, mCenter, new Vector2(0f, 6f), new Vector2(780f, 90f), bold: false, outline: 0f);
        status.LostDetail.Color = new Color(0.88f, 0.9f, 0.96f);
        var back = UIFactory.CreateButton(panel.Transform, "BackToMenu", ConnectionStatus.BACK_TO_MENU, mBottom, new Vector2(0f, 64f),
            new Vector2(300f, 72f), new Color(0.16f, 0.42f, 0.85f), 30f);
        back.Clicked += status.OnBackToMenu;
        status.BackButton = back;
        // The dimmer is the parent of the panel, so this one object shows or hides the darkening,
        // the texts and the button together.
        status.LostPanel = dim.GameObject;
        dim.GameObject.SetActive(false);
    }

    private static Button RoundButton(Transform parent, string name, Vector2 anchor, Vector2 position, float size, Color color, Texture icon, float iconSize)
    {
        var button = UIFactory.CreateButton(parent, name, "", anchor, position, new Vector2(size, size), color);
        // A corner radius of half the side turns the square into a circle: 75 for a button of 150.
        button.GetComponent<Image>()!.CornerRadius = size / 2f;
        Icon(button.Transform, "Icon", icon, new Vector2(iconSize, iconSize), Color.White.WithAlpha(0.92f));
        return button;
    }

    // Press and release of a button held by any number of pointers: up only when the last one lifts.
    private static void Bind(Button button, Action down, Action up)
    {
        // Runs for each pointer that presses, so down can be called again while the button is
        // already held and must tolerate that. With two fingers the calls are down, down, nothing
        // at the first lift, then up at the second. This relies on IsHeld being up to date when
        // Released is raised.
        button.Pressed += _ => down();
        button.Released += _ =>
        {
            if (!button.IsHeld)
            {
                up();
            }
        };
    }

    private static void BuildControls(GameUI hud, Transform root)
    {
        var controls = hud.Controls!;
        var steer = new Color(0.2f, 0.32f, 0.55f, 0.55f);
        var up = RoundButton(root, "UpButton", mBottomLeft, new Vector2(118f, 272f), 150f, steer, HudStyle.TriangleUp, 70f);
        Bind(up, controls.OnUpDown, controls.OnUpUp);
        var down = RoundButton(root, "DownButton", mBottomLeft, new Vector2(118f, 104f), 150f, steer, HudStyle.TriangleDown, 70f);
        Bind(down, controls.OnDownDown, controls.OnDownUp);

        var fire = RoundButton(root, "FireButton", mBottomRight, new Vector2(-130f, 122f), 190f, new Color(0.78f, 0.2f, 0.16f, 0.62f), HudStyle.CrosshairIcon, 104f);
        Bind(fire, controls.OnFireDown, controls.OnFireUp);

        var mine = RoundButton(root, "SecondaryFireButton", mBottomRight, new Vector2(-330f, 92f), 118f, new Color(0.85f, 0.55f, 0.1f, 0.66f), HudStyle.MineTexture, 64f);
        Bind(mine, controls.OnFire2Down, controls.OnFire2Up);
        // The mine button starts hidden, and the element gets its object so that it can be shown.
        // The same button is also in TouchButtons below, so two references on the element lead to
        // it.
        controls.SecondaryFireButton = mine.GameObject;
        mine.GameObject.SetActive(false);

        var radio = BuildRadio(hud, root);
        // BuildRadio has to run before this line because it returns the fifth button. A new round
        // button belongs in this list too if it is to be handled with the others.
        controls.TouchButtons.AddRange([up, down, fire, mine, radio]);
        BuildWeaponBars(hud, root);
        BuildKeyHints(hud, root);
        BuildScoreboard(hud, root);
    }

    // Below the top bar, over the middle of the screen, while Tab is held.
    private static void BuildScoreboard(GameUI hud, Transform root)
    {
        var board = hud.GetComponent<Scoreboard>()!;
        var panel = Panel(root, "Scoreboard", mTop, mTop, new Vector2(0f, -90f), new Vector2(640f, 130f), HudStyle.PanelStrong, 16f);
        board.Panel = panel.GameObject;
        // Both teams use one layout around x = -160 and x = 160. On the left the names span -310
        // to -90 and the scores -90 to -10; on the right it is 10 to 230 and 230 to 310. The
        // columns touch without overlapping and leave 10 at each side of the 640-wide panel.
        foreach (var left in new[] { true, false })
        {
            var x = left ? -160f : 160f;
            var tint = left ? new Color(0.74f, 0.84f, 1f) : new Color(1f, 0.78f, 0.76f);
            Label(panel.Transform, left ? "LeftTitle" : "RightTitle", left ? "YOUR TEAM" : "ENEMY TEAM", 16f, mTop, new Vector2(x - 40f, -12f),
                new Vector2(220f, 22f), TextAnchor.MiddleLeft, true, 0f).Color = tint;
            Label(panel.Transform, left ? "LeftColumns" : "RightColumns", "K   D", 16f, mTop, new Vector2(x + 110f, -12f), new Vector2(80f, 22f),
                TextAnchor.MiddleRight, true, 0f).Color = tint;
            var names = Label(panel.Transform, left ? "LeftNames" : "RightNames", "", 20f, mTop, new Vector2(x - 40f, -42f), new Vector2(220f, 110f),
                TextAnchor.UpperLeft, false, 0f);
            // Names and scores are separate multi-line texts whose rows must line up. With best
            // fit on, each could pick its own font size and the rows would drift apart.
            names.BestFit = false;
            var scores = Label(panel.Transform, left ? "LeftScores" : "RightScores", "", 20f, mTop, new Vector2(x + 110f, -42f), new Vector2(80f, 110f),
                TextAnchor.UpperRight, true, 0f);
            scores.BestFit = false;
            if (left)
            {
                (board.LeftNames, board.LeftScores) = (names, scores);
            }
            else
            {
                (board.RightNames, board.RightScores) = (names, scores);
            }
        }
        panel.GameObject.SetActive(false);
    }

    private static void BuildKeyHints(GameUI hud, Transform root)
    {
        var hints = hud.GetComponent<KeyHints>()!;
        hints.HintText = Label(root, "KeyHints", "", 17f, mBottomLeft, new Vector2(16f, 16f), new Vector2(400f, 56f), TextAnchor.LowerLeft, true, 1.5f);
        hints.HintText.BestFit = false;
        hints.HintText.Color = new Color(0.9f, 0.94f, 1f, 0.85f);
        // Stacked above the key hints, whose box ends at 16 + 56 = 72, so the two do not overlap
        // when the mine hint is shown.
        hints.MineHint = Label(root, "MineHint", "", 20f, mBottomLeft, new Vector2(16f, 78f), new Vector2(400f, 28f), TextAnchor.LowerLeft, true, 2f);
        hints.MineHint.Color = HudStyle.Gold;
        hints.MineHint.GameObject.SetActive(false);
    }

    private static Button BuildRadio(GameUI hud, Transform root)
    {
        var button = RoundButton(root, "RadioButton", mBottomRight, new Vector2(-92f, 312f), 88f, new Color(0.2f, 0.5f, 0.45f, 0.6f), HudStyle.BubbleIcon, 50f);
        hud.Radio!.RadioButton = button;
        // At the right edge, clear of the plane in the middle of the screen and of its name.
        var panel = Panel(root, "RadioPanel", mBottomRight, mBottomRight, new Vector2(-24f, 250f), new Vector2(480f, 250f), HudStyle.PanelStrong, 16f);
        // Undoes the default of Panel, so the gaps between the message buttons catch the pointer
        // as well while the panel is open.
        panel.RaycastTarget = true;
        Label(panel.Transform, "Title", "RADIO", 18f, mTop, new Vector2(0f, -12f), new Vector2(300f, 26f), outline: 0f).Color = new Color(0.6f, 0.9f, 0.85f);
        var control = hud.Radio;
        control.RadioPanel = panel.GameObject;
        var messages = GameControls.SendableRadioMessages;
        for (var i = 0; i < messages.Count; i++)
        {
            var message = messages[i];
            // Each click handler needs its own copy. A for loop has a single i for all passes, so
            // handlers capturing it would all send messages.Count, the value it holds once the
            // loop is over.
            var index = i;
            // Three columns, filled row by row: message 4 goes to column 1, row 1, at (168, -98).
            // The 250-high panel has room for four rows, so more than 12 messages need a taller
            // panel.
            var column = i % 3;
            var row = i / 3;
            var item = UIFactory.CreateButton(panel.Transform, "Radio" + message, RadioControl.ItemCaption(i, message), mTopLeft,
                new Vector2(12f + column * 156f, -50f - row * 48f), new Vector2(148f, 40f), new Color(0.16f, 0.3f, 0.36f, 0.95f), 18f);
            item.Clicked += () => control.Send(index);
            // Added in message order, so Items[i] is the button that sends index i.
            control.Items.Add(item);
        }
        panel.GameObject.SetActive(false);
        // The open state is read at each click, so the button toggles correctly even when the
        // panel was opened or closed by other means.
        button.Clicked += () => control.SetPanel(!control.IsPanelOpen);
        return button;
    }

    private static void BuildWeaponBars(GameUI hud, Transform root)
    {
        var back = Panel(root, "WeaponPanel", mBottom, mBottom, new Vector2(0f, 16f), new Vector2(420f, 74f), HudStyle.Panel, 14f);
        // The heat bar's caption is discarded because its text stays as built, while the power
        // bar's caption is handed over along with its fill.
        var bars = hud.WeaponBars!;
        (bars.GunOverheatFillImage, _) = Bar(back.Transform, "Overheat", "HEAT", new Vector2(0f, -16f), 16f, new Color(1f, 0.42f, 0.15f));
        (bars.GunPowerUpFillImage, bars.PowerCaption) = Bar(back.Transform, "PowerUp", "POWER", new Vector2(0f, 14f), 12f, HudStyle.Gold);
        // The sign and the power-up name hang on the root, not the panel, and are stacked above
        // it: the panel ends at 16 + 74 = 90, the sign is placed at 96 and the name at 146.
        bars.OverheatSign = Label(root, "OverheatSign", WeaponBars.OVERHEAT, 34f, mBottom, new Vector2(0f, 96f), new Vector2(300f, 44f), outline: 3f);
        bars.OverheatSign.Color = new Color(1f, 0.36f, 0.12f);
        bars.OverheatSign.GameObject.SetActive(false);
        bars.PowerUpName = Label(root, "PowerUpName", "", 30f, mBottom, new Vector2(0f, 146f), new Vector2(380f, 40f), outline: 3f);
        bars.PowerUpName.Color = HudStyle.Gold;
        bars.PowerUpName.GameObject.SetActive(false);
        // Both bars start empty, so neither shows a filled track before its first update.
        bars.GunPowerUpFillImage.FillAmount = 0f;
        bars.GunOverheatFillImage.FillAmount = 0f;
    }

    /// <summary>
    /// Builds one row around the given position: the caption spans -200 to -140 and the track -137
    /// to 193, which fits the 420-wide weapon panel. Changing one width means moving the other
    /// part.
    /// </summary>
    private static (Image Fill, Text Caption) Bar(Transform parent, string name, string caption, Vector2 position, float height, Color color)
    {
        var label = Label(parent, name + "Caption", caption, 14f, mCenter, position + new Vector2(-170f, 0f), new Vector2(60f, 20f), TextAnchor.MiddleLeft, true, 0f);
        label.Color = color;
        var track = UIFactory.CreateImage(parent, name + "Track", new Color(0f, 0f, 0f, 0.5f), mCenter, position + new Vector2(28f, 0f), new Vector2(330f, height), height / 2f);
        track.RaycastTarget = false;
        // A child of the track and stretched to it, so it keeps the track's size. The level is
        // then set by FillAmount alone, which cuts the image horizontally: 0.5 shows 165 of the
        // 330 units.
        var fill = UIFactory.CreateImage(track.Transform, name + "Fill", color, mCenter, Vector2.Zero, new Vector2(330f, height), height / 2f);
        fill.RectTransform.Stretch();
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        return (fill, label);
    }
}
