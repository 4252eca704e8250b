/*
 * Assembles the watching side of a match scene in code, once, and leaves all later changes to the
 * components it wires. Register hands the scene-level Build to MatchScene; for a watched match
 * that method sets up driver and camera, then calls the second Build, which can also be given a
 * null pool or camera. That one puts the components on a single canvas object first, then creates
 * the widgets and stores them in the components' properties. Creation order is also drawing order,
 * so moving a call can change what covers what and what gets the pointer.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// Adds a spectator's part to the match scene when it shows a match watched: the match driver (clock and state
/// only), the sound controller's link, the spectator camera in place of the player's, and the spectator HUD
/// made of the HUD's own elements (planes left of both teams, the clock, the kill feed, names over the planes)
/// with the replay controls instead of the pilot's. Laid out for the 1280 × 720 reference canvas.
/// </summary>
public static class SpectatorHudBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so offsets from mTop and mTopRight
    /// are negative to move down into the canvas, and those from mBottom are positive.
    /// </summary>
    private static readonly Vector2 mTop = new(0.5f, 1f);
    private static readonly Vector2 mTopRight = new(1f, 1f);
    private static readonly Vector2 mCenter = new(0.5f, 0.5f);
    private static readonly Vector2 mBottom = new(0.5f, 0f);

    private static readonly Color mButton = new(0.16f, 0.26f, 0.42f, 0.95f);

    public static void Register() => MatchScene.AddBuilder(Build);

    public static void Build(MatchSceneContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        // MatchScene runs the builder for played matches too; returning here keeps the pilot's
        // camera and HUD untouched in them.
        if (!context.Spectating)
        {
            return;
        }
        // The value is discarded: only reading the property matters here.
        _ = SoundController.Instance;
        // SpectatorHud.IsGameEnded asks MatchDriver.Instance and answers false while there is
        // none, so the end of the match is noticed only with a driver in the scene.
        new GameObject("MatchDriver").AddComponent<MatchDriver>();
        // The follow camera is switched off rather than removed, so that it and SpectatorCamera do
        // not both steer the same camera object. A camera without CamFollow is accepted.
        if (context.Camera.GetComponent<CamFollow>() is { } follow)
        {
            follow.Enabled = false;
        }
        var camera = context.Camera.AddComponent<SpectatorCamera>();
        camera.Map = context.Map;
        Build(context.PrefabPool, camera);
    }

    /// <summary>Builds the spectator HUD's canvas for <paramref name="pool"/>'s views and <paramref name="camera"/>; returns its root.</summary>
    public static SpectatorHud Build(PrefabPool? pool, SpectatorCamera? camera)
    {
        var canvas = UIFactory.CreateCanvas("SpectatorHUD", HudBuilder.CANVAS_SORT_ORDER);
        var root = canvas.Transform;
        // The picture's own catcher of clicks and drags comes first, so every widget drawn after it is above it.
        var world = UIFactory.CreateImage(root, "World", Color.Clear, mCenter, Vector2.Zero, Vector2.Zero);
        // Created with zero size, then stretched over the whole canvas, so clicks that no other
        // widget takes end up here.
        world.RectTransform.Stretch();
        var worldButton = world.AddComponent<Button>();
        worldButton.PressedTint = Color.White;

        // SpectatorHud.Awake looks for PlayerNames on its own object and skips the recorded names
        // when it finds none, so this component is added before it.
        canvas.AddComponent<PlayerNames>();
        var hud = canvas.AddComponent<SpectatorHud>();
        hud.Pool = pool;
        var radio = canvas.AddComponent<RadioMessages>();
        radio.AudioClips = RadioMessages.GameClips();
        radio.MakeSources();
        // SpectatorHud finds the kill feed and the replay controls with GetComponent, so both must
        // sit on the canvas object beside it; on a child object they would not be found.
        var feed = canvas.AddComponent<KillFeed>();
        var clock = canvas.AddComponent<MatchClock>();
        var banner = canvas.AddComponent<SpectatorBanner>();
        var controls = canvas.AddComponent<ReplayControls>();
        controls.World = worldButton;
        controls.Camera = camera;

        var clockBack = HudBuilder.Panel(root, "ClockPanel", mTop, mTop, new Vector2(0f, -14f), new Vector2(156f, 60f), HudStyle.Panel, 18f);
        clock.ClockTextElement = HudBuilder.Label(clockBack.Transform, "Clock", "0:00", 38f, mCenter, Vector2.Zero, new Vector2(300f, 120f));
        TeamPanel(root, true);
        TeamPanel(root, false);
        feed.KillConsoleText = HudBuilder.Label(root, "KillConsole", "", 21f, mTopRight, new Vector2(-24f, -90f), new Vector2(560f, 170f),
            TextAnchor.UpperRight, true, 1.5f);
        // Placed 68 below the clock panel's offset of -14: the clock's height of 60 plus a gap of
        // 8.
        var badge = HudBuilder.Panel(root, "WatchBadge", mTop, mTop, new Vector2(0f, -82f), new Vector2(230f, 32f), new Color(0.55f, 0.1f, 0.1f, 0.8f), 10f);
        controls.StatusText = HudBuilder.Label(badge.Transform, "Status", "REPLAY", 18f, mCenter, Vector2.Zero, new Vector2(230f, 32f), outline: 0f);

        BuildBanner(banner, root);
        BuildBar(controls, root);
        BuildProblem(controls, root);
        return hud;
    }

    // A team's planes-left panel as the player's HUD has it, named by its colour: Blue on the left, Red on the right.
    private static void TeamPanel(Transform root, bool blue)
    {
        var panel = HudBuilder.PlanesLeft(root, blue);
        // The caption is found by its child name; if HudBuilder's panel has no such child, the
        // panel simply keeps its own wording.
        if (panel.Transform.Find("Caption")?.GameObject.GetComponent<Text>() is { } caption)
        {
            caption.Value = blue ? "BLUE TEAM" : "RED TEAM";
        }
    }

    /// <summary>
    /// Both parts start hidden, and SpectatorBanner.Update shows them by match state. The banner
    /// component sits on the canvas and not on these objects, so hiding them does not switch off
    /// the code that shows them again.
    /// </summary>
    private static void BuildBanner(SpectatorBanner banner, Transform root)
    {
        var countdown = HudBuilder.Label(root, "Countdown", "", 40f, mCenter, new Vector2(0f, 190f), new Vector2(800f, 70f), outline: 2.5f);
        banner.CountdownText = countdown;
        banner.CountdownObject = countdown.GameObject;
        countdown.GameObject.SetActive(false);

        var end = HudBuilder.Panel(root, "EndPanel", mCenter, mCenter, new Vector2(0f, 50f), new Vector2(820f, 350f), HudStyle.PanelStrong, 20f);
        banner.EndObject = end.GameObject;
        banner.ResultText = HudBuilder.Label(end.Transform, "Result", "", 56f, mTop, new Vector2(0f, -50f), new Vector2(700f, 70f), outline: 3f);
        // The order is fixed: SpectatorBanner.FillStandings takes index 0 as Blue and every other
        // index as Red.
        var rows = new (Text, Text, Text)[2][];
        for (var side = 0; side < 2; side++)
        {
            // Columns 370 wide centred at -200 and 200 cover -385 to -15 and 15 to 385, leaving 30
            // between the teams and 25 to each edge of the 820 panel.
            var x = side == 0 ? -200f : 200f;
            var color = side == 0 ? HudStyle.Blue : HudStyle.Red;
            var header = HudBuilder.Panel(end.Transform, side == 0 ? "BlueHeader" : "RedHeader", mTop, mTop, new Vector2(x, -122f),
                new Vector2(370f, 38f), color.WithAlpha(0.25f), 8f);
            HudBuilder.Label(header.Transform, "Team", side == 0 ? "BLUE" : "RED", 20f, mCenter, new Vector2(-90f, 0f), new Vector2(160f, 36f),
                TextAnchor.MiddleLeft, true, 0f);
            HudBuilder.Label(header.Transform, "K", "K", 20f, mCenter, new Vector2(100f, 0f), new Vector2(40f, 36f), outline: 0f);
            HudBuilder.Label(header.Transform, "D", "D", 20f, mCenter, new Vector2(150f, 0f), new Vector2(40f, 36f), outline: 0f);
            // FillStandings blanks rows beyond a team's size and shows no planes beyond the rows
            // made here, so this length caps the list.
            rows[side] = new (Text, Text, Text)[HudBuilder.ROWS];
            for (var row = 0; row < HudBuilder.ROWS; row++)
            {
                // Rows are 50 apart and 44 high, so 6 stays free between them: row 0 is at -172,
                // row 1 at -222. Alternating opacity tells neighbours apart.
                var line = HudBuilder.Panel(end.Transform, (side == 0 ? "Blue" : "Red") + "Row" + row, mTop, mTop, new Vector2(x, -172f - row * 50f),
                    new Vector2(370f, 44f), new Color(1f, 1f, 1f, row % 2 == 0 ? 0.07f : 0.03f), 8f);
                // The offsets match the header's: the name's left edge is -55 - 115 = -170, as is
                // the team label's (-90 - 80), and kills and deaths share 100 and 150 with K and
                // D. Move them together.
                var name = HudBuilder.Label(line.Transform, "Name", "", 22f, mCenter, new Vector2(-55f, 0f), new Vector2(230f, 40f), TextAnchor.MiddleLeft, false, 0f);
                var kills = HudBuilder.Label(line.Transform, "Kills", "", 24f, mCenter, new Vector2(100f, 0f), new Vector2(40f, 40f), outline: 0f);
                var deaths = HudBuilder.Label(line.Transform, "Deaths", "", 24f, mCenter, new Vector2(150f, 0f), new Vector2(40f, 40f), outline: 0f);
                name.Color = kills.Color = deaths.Color = color;
                rows[side][row] = (name, kills, deaths);
            }
        }
        banner.Rows = rows;
        end.GameObject.SetActive(false);
    }

    private static void BuildBar(ReplayControls controls, Transform root)
    {
        var bar = HudBuilder.Panel(root, "ReplayBar", mBottom, mBottom, new Vector2(0f, 12f), new Vector2(1248f, 112f), HudStyle.PanelStrong, 16f);
        // The bar holds the pointer: a click on it between its buttons is not a click on the picture.
        bar.RaycastTarget = true;
        var b = bar.Transform;

        // The clickable area is 36 high and invisible, while the track drawn inside it is only 10,
        // which makes the thin bar easier to hit.
        var seek = UIFactory.CreateImage(b, "SeekBar", Color.Clear, mCenter, new Vector2(0f, 28f), new Vector2(1200f, 36f));
        controls.SeekBar = seek.AddComponent<Button>();
        controls.SeekBar.PressedTint = Color.White;
        var track = UIFactory.CreateImage(seek.Transform, "Track", new Color(1f, 1f, 1f, 0.16f), mCenter, Vector2.Zero, new Vector2(1200f, 10f), 5f);
        // Track, fill and playhead all ignore the pointer; otherwise they would cover the seek
        // button and take its clicks.
        track.RaycastTarget = false;
        var fill = UIFactory.CreateImage(track.Transform, "Played", new Color(0.95f, 0.6f, 0.2f), mCenter, Vector2.Zero, new Vector2(1200f, 10f), 5f);
        // Stretched to the track, so a FillAmount of 0.5 ends at the middle of its 1200 width.
        fill.RectTransform.Stretch();
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        controls.SeekFill = fill;
        controls.Marks = UIFactory.CreateNode("KillMarks", seek.Transform, mCenter, mCenter, Vector2.Zero, Vector2.Zero).Transform;
        // Starts at -600, the left end of the 1200 wide track, in agreement with the fill amount
        // of 0.
        var knob = UIFactory.CreateImage(seek.Transform, "Playhead", Color.White, mCenter, new Vector2(-600f, 0f), new Vector2(22f, 22f));
        knob.Texture = WatchIcons.Knob;
        knob.RaycastTarget = false;
        controls.Playhead = knob.RectTransform;

        controls.RecordingOnly.Add(seek.GameObject);
        // Measured from the bar's middle: 48 high buttons at -24 cover -48 to 0, clear of the seek
        // bar, which covers 10 to 46 of the bar's upper half.
        const float ROW = -24f;
        Button(b, "BackButton", "Menu", new Vector2(-552f, ROW), new Vector2(120f, 48f), controls.BackToMenu);
        controls.TimeText = HudBuilder.Label(b, "Time", "0:00 / 0:00", 24f, mCenter, new Vector2(-380f, ROW), new Vector2(200f, 40f),
            TextAnchor.MiddleCenter, true, 0f);
        var slower = Button(b, "SlowerButton", "\u2013", new Vector2(-150f, ROW), new Vector2(52f, 48f), () => controls.ChangeSpeed(-1));
        slower.FontSize = 30f;
        controls.PauseIcon = IconButton(b, "PauseButton", WatchIcons.Pause, new Vector2(-90f, ROW), controls.TogglePause);
        var faster = Button(b, "FasterButton", "+", new Vector2(-30f, ROW), new Vector2(52f, 48f), () => controls.ChangeSpeed(1));
        faster.FontSize = 30f;
        controls.SpeedText = HudBuilder.Label(b, "Speed", "1×", 24f, mCenter, new Vector2(40f, ROW), new Vector2(80f, 40f), TextAnchor.MiddleLeft, true, 0f);
        // Button and IconButton return the label or icon inside the button, so the parent is added
        // here; listing the child alone would leave out the button's background and click area.
        // The menu, plane and free camera buttons stay off the list.
        controls.RecordingOnly.AddRange([controls.TimeText.GameObject, slower.Transform.Parent!.GameObject, controls.PauseIcon.Transform.Parent!.GameObject,
            faster.Transform.Parent!.GameObject, controls.SpeedText.GameObject]);
        IconButton(b, "PreviousPlaneButton", WatchIcons.Previous, new Vector2(150f, ROW), () => controls.FollowNext(-1));
        controls.FollowText = HudBuilder.Label(b, "Following", "", 22f, mCenter, new Vector2(300f, ROW), new Vector2(236f, 40f),
            TextAnchor.MiddleCenter, true, 0f);
        // A long name with its team and state shrinks to fit between the buttons.
        controls.FollowText.BestFit = true;
        // Sets the floor for that shrinking, which starts from 22.
        controls.FollowText.MinFontSize = 12f;
        IconButton(b, "NextPlaneButton", WatchIcons.Next, new Vector2(450f, ROW), () => controls.FollowNext(1));
        controls.FreeCameraCaption = Button(b, "FreeCameraButton", "Free cam", new Vector2(552f, ROW), new Vector2(120f, 48f), controls.ToggleFreeCamera);

        // A child of the canvas and not of the bar, whose top edge is at 12 + 112 = 124; the
        // offset of 136 keeps the line above it.
        controls.KeysText = HudBuilder.Label(root, "KeysHelp", ReplayControls.REPLAY_KEYS, 15f, mBottom, new Vector2(0f, 136f), new Vector2(1200f, 22f),
            TextAnchor.MiddleCenter, false, 1f);
        controls.KeysText.Color = new Color(1f, 1f, 1f, 0.75f);
    }

    /// <summary>
    /// Built after everything else on the canvas, so the panel is drawn over the other widgets once
    /// it is shown. It starts hidden, and the controls receive the panel, its title and its reason
    /// text.
    /// </summary>
    private static void BuildProblem(ReplayControls controls, Transform root)
    {
        var panel = HudBuilder.Panel(root, "ProblemPanel", mCenter, mCenter, new Vector2(0f, 40f), new Vector2(900f, 190f), HudStyle.PanelStrong, 18f);
        controls.ProblemTitle = HudBuilder.Label(panel.Transform, "Title", ReplayControls.STOPPED_TITLE, 30f, mTop, new Vector2(0f, -36f), new Vector2(860f, 44f));
        var text = HudBuilder.Label(panel.Transform, "Reason", "", 22f, mCenter, new Vector2(0f, -20f), new Vector2(840f, 100f), TextAnchor.MiddleCenter, false, 0f);
        // The reason can be a whole sentence, so it breaks into lines within the 840 width.
        text.Wrap = true;
        controls.ProblemText = text;
        controls.ProblemPanel = panel.GameObject;
        panel.GameObject.SetActive(false);
    }

    /// <summary>
    /// Returns the caption's Text, not the button, so callers can restyle or rewrite it; the button
    /// itself is its parent. Relies on UIFactory naming the caption child "Label": without it this
    /// throws.
    /// </summary>
    private static Text Button(Transform parent, string name, string caption, Vector2 position, Vector2 size, Action clicked)
    {
        var button = UIFactory.CreateButton(parent, name, caption, mCenter, position, size, mButton, 22f);
        button.Clicked += clicked;
        return button.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
    }

    /// <summary>
    /// Returns the icon's Image so that a caller can keep it, with the button as its parent. The
    /// caption is empty because the icon replaces it.
    /// </summary>
    private static Image IconButton(Transform parent, string name, Texture icon, Vector2 position, Action clicked)
    {
        var button = UIFactory.CreateButton(parent, name, "", mCenter, position, new Vector2(52f, 48f), mButton);
        button.Clicked += clicked;
        var image = UIFactory.CreateImage(button.Transform, "Icon", Color.White.WithAlpha(0.92f), mCenter, Vector2.Zero, new Vector2(30f, 30f));
        image.Texture = icon;
        // The icon lies over the button's middle and would otherwise take the clicks meant for it.
        image.RaycastTarget = false;
        return image;
    }
}
