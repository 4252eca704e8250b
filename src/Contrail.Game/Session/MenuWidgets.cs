/*
 * Assembles menu controls by creating game objects with a RectTransform and then adding images,
 * text and behaviours to them. Node and Stretched create the objects, while Panel and the first
 * Label overload only decorate an object that already exists. The larger builders combine these,
 * wire the parts into the control's component and subscribe the caller's handler near the end.
 * Nothing is kept between calls except the read-only colours, so the caller must hold on to what
 * is returned.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>Builders for the menu's UI nodes, so the layout code reads as a list of boxes and their places.</summary>
public static class MenuWidgets
{
    public static readonly Color PANEL = new(0.06f, 0.09f, 0.16f, 0.88f);
    public static readonly Color PANEL_EDGE = new(1f, 1f, 1f, 0.08f);
    public static readonly Color ACCENT = Color.FromHex("#F29A2E");
    public static readonly Color ACCENT_DARK = Color.FromHex("#C4671A");
    public static readonly Color BLUE = Color.FromHex("#3B7DD8");
    public static readonly Color TEXT = new(0.95f, 0.96f, 1f);
    public static readonly Color MUTED = new(0.72f, 0.78f, 0.88f);
    public static readonly Color SHADOW = new(0f, 0f, 0f, 0.55f);

    /// <summary>
    /// With equal anchors, size is the node's own size. With anchors that span the parent, size is
    /// added to that span, so callers pass zero to match the parent or a negative number to be
    /// smaller than it.
    /// </summary>
    public static GameObject Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Set(anchorMin, anchorMax, pivot, position, size);
        return go;
    }

    /// <summary>A node placed by its centre relative to an anchor point of the parent.</summary>
    public static GameObject At(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        Node(name, parent, anchor, anchor, new Vector2(0.5f, 0.5f), position, size);

    /// <summary>
    /// The margin applies on all four sides: inside a 40 by 40 box, a margin of 7 leaves 26 by 26.
    /// </summary>
    public static GameObject Stretched(string name, Transform parent, float margin = 0f)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch(margin);
        return go;
    }

    /// <summary>
    /// Adds a new Image on each call, so call it once per object. The image is returned so that
    /// callers can go on to set its fill or turn off its raycasts.
    /// </summary>
    public static Image Panel(GameObject go, Color color, float cornerRadius = 14f)
    {
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Text Label(GameObject go, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter,
        bool bold = false)
    {
        var label = go.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.Bold = bold;
        label.BestFit = true;
        // The lower bound for best fit must not exceed the requested size: size 22 may shrink to
        // 12, while size 10 has a minimum of 10.
        label.MinFontSize = Math.Min(12f, size);
        label.ShadowColor = SHADOW;
        return label;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text,
        float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false) =>
        Label(At(name, parent, anchor, position, size), text, fontSize, color, alignment, bold);

    /// <summary>A button with a rounded background and a centred caption; returns the button and its caption.</summary>
    public static (Button Button, Text Caption) Button(string name, Transform parent, Vector2 anchor, Vector2 position,
        Vector2 size, string caption, float fontSize, Color color, Action onClick)
    {
        var go = At(name, parent, anchor, position, size);
        // The radius grows with the height up to a cap: a height of 40 gives 12, and from 60
        // upwards it stays at 18.
        Panel(go, color, Math.Min(size.Y * 0.3f, 18f));
        var button = go.AddComponent<Button>();
        button.Clicked += onClick;
        var text = Label(Stretched("Caption", go.Transform, 6f), caption, fontSize, TEXT, TextAnchor.MiddleCenter, true);
        return (button, text);
    }

    /// <summary>A labelled on/off switch: a box with a check mark and the caption to its right.</summary>
    public static Toggle Toggle(string name, Transform parent, Vector2 anchor, Vector2 position, string caption, Action<bool> onChange)
    {
        var go = At(name, parent, anchor, position, new Vector2(300f, 44f));
        // Anchor and pivot are both at the left middle, so the box's left edge lies on the row's
        // left edge.
        var box = Node("Box", go.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        Panel(box, new Color(1f, 1f, 1f, 0.14f), 8f);
        var check = Stretched("Checkmark", box.Transform, 7f);
        Panel(check, ACCENT, 5f);
        // Spans the row minus the box: in the 300 wide row the label starts at 56, is 300 - 56 =
        // 244 wide and ends at the right edge, leaving 16 between it and the 40 wide box.
        var label = Node("Label", go.Transform, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), new Vector2(56f, 0f), new Vector2(-56f, 0f));
        Label(label, caption, 24f, TEXT, TextAnchor.MiddleLeft);
        // An invisible image over the whole row lets the caption take clicks as well as the box.
        var hit = go.AddComponent<Image>();
        hit.Color = Color.Clear;
        var toggle = go.AddComponent<Toggle>();
        // The row's own image is transparent, so visual feedback has to go to the box's image.
        toggle.TargetGraphic = box.GetComponent<Image>();
        toggle.Checkmark = check;
        toggle.ValueChanged += onChange;
        return toggle;
    }

    /// <summary>A drop-down with its caption; the options are given, the list opens below it.</summary>
    public static Dropdown Dropdown(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, IEnumerable<string> options,
        Action<int> onChange)
    {
        var node = At(name, parent, anchor, position, size);
        Panel(node, new Color(1f, 1f, 1f, 0.14f), 10f);
        var dropdown = node.AddComponent<Dropdown>();
        dropdown.Options.AddRange(options);
        // Starts empty, as this builder never writes a chosen option into it. The -24 keeps 12
        // free at each side.
        dropdown.Caption = Label(Node("Caption", node.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-24f, 0f)),
            "", 22f, TEXT, TextAnchor.MiddleLeft);
        // Anchors that span the parent and a zero size make the template start as exactly the
        // drop-down's own rectangle.
        dropdown.Template = Node("Template", node.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero)
            .GetComponent<RectTransform>();
        node.AddComponent<DropDownScaler>();
        dropdown.ValueChanged += onChange;
        return dropdown;
    }

    /// <summary>A horizontal slider: a dark track, an orange fill and a round knob.</summary>
    public static Slider Slider(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Action<float> onChange)
    {
        var node = At(name, parent, anchor, position, size);
        // Catches the pointer over the node's full height, since the track is only 10 high. The
        // track, fill and knob turn their raycasts off so that they don't intercept it.
        var hit = node.AddComponent<Image>();
        hit.Color = Color.Clear;
        var track = Node("Track", node.Transform, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 10f));
        Panel(track, new Color(1f, 1f, 1f, 0.16f), 5f).RaycastTarget = false;
        var fillNode = Stretched("Fill", track.Transform);
        var fill = Panel(fillNode, ACCENT, 5f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        // A corner radius of 13 on a 26 square makes a circle. The centred pivot puts its middle,
        // not its edge, on the track's left end.
        var knob = Node("Handle", node.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26f, 26f));
        Panel(knob, TEXT, 13f).RaycastTarget = false;
        var slider = node.AddComponent<Slider>();
        slider.TargetGraphic = hit;
        slider.Fill = fill;
        slider.Handle = knob.GetComponent<RectTransform>();
        slider.Steps = 20;
        // Subscribed after the parts and Steps are set, so the setup above cannot call the
        // handler.
        slider.ValueChanged += onChange;
        return slider;
    }

    /// <summary>A hidden full-screen dimmer with a centred box of <paramref name="size"/>; returns the dimmer and gives the box.</summary>
    public static GameObject Overlay(string name, Transform root, Vector2 size, out Transform box, float dim = 0.55f)
    {
        // The dimmer covers only the rectangle of root, so root itself must fill the screen.
        var overlay = Stretched(name, root);
        overlay.AddComponent<Image>().Color = new Color(0f, 0f, 0f, dim);
        var panel = At("Box", overlay.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Panel(panel, new Color(0.08f, 0.12f, 0.2f, 0.97f), 20f);
        box = panel.Transform;
        // Content added under the box later stays hidden with it until the caller activates the
        // returned dimmer; activating the box alone is not enough.
        overlay.SetActive(false);
        return overlay;
    }
}
