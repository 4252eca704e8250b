/*
 * Builds each widget as a small tree of scene objects and returns its main component. CreateNode
 * makes the object and its rectangle, CreateText and CreateImage add one graphic to such a node,
 * and the compound widgets combine these and then wire the references their component works with.
 * Children are drawn after their parent, so labels and marks appear on top of the background
 * image. Sizes and positions are in reference units, with y upwards.
 */
using System.Numerics;

namespace Contrail.Engine;

/// <summary>Shortcuts that build common widgets as scene objects with a rect, ready to be placed.</summary>
public static class UIFactory
{
    public static Canvas CreateCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A new UI node under a parent, placed by anchors (both at the given point), pivot, position and size.</summary>
    public static RectTransform CreateNode(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        // With both anchors at one point their span is zero, so the size given is the full size of
        // the rectangle.
        return go.AddComponent<RectTransform>().Set(anchor, anchor, pivot, position, size);
    }

    public static Text CreateText(Transform parent, string name, string value, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        // The anchor serves as the pivot too, so a position is measured between matching points:
        // anchor (1, 1) with position (-10, -10) puts the top-right corner 10 units inside the
        // parent's.
        var rt = CreateNode(name, parent, anchor, anchor, position, size);
        var t = rt.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        return t;
    }

    public static Image CreateImage(Transform parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size, float cornerRadius = 0f)
    {
        var rt = CreateNode(name, parent, anchor, anchor, position, size);
        var img = rt.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A rounded button with a centred label (the label is the child "Label").</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, float fontSize = 26f)
    {
        var img = CreateImage(parent, name, color ?? new Color(0.16f, 0.42f, 0.85f), anchor, position, size, 12f);
        var b = img.AddComponent<Button>();
        var text = CreateText(img.Transform, "Label", label, fontSize, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        // Replaces the anchors, position and size passed just above, so that the label follows the
        // button when it is resized.
        text.RectTransform.Stretch();
        text.Bold = true;
        text.ShadowColor = new Color(0, 0, 0, 0.35f);
        return b;
    }

    public static Toggle CreateToggle(Transform parent, string name, string label, Vector2 anchor, Vector2 position, bool isOn)
    {
        // The toggle sits on this outer node, so its whole 260 by 44 area takes clicks, label
        // included.
        var rt = CreateNode(name, parent, anchor, anchor, position, new Vector2(260, 44));
        // The pivot is at the left edge, so the box spans 22 to 58 and the label, starting at 72,
        // leaves a gap of 14.
        var box = CreateImage(rt.Transform, "Box", new Color(1, 1, 1, 0.9f), new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(36, 36), 6f);
        var check = CreateImage(box.Transform, "Checkmark", new Color(0.16f, 0.42f, 0.85f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22, 22), 4f);
        var text = CreateText(rt.Transform, "Label", label, 24f, new Vector2(0, 0.5f), new Vector2(72, 0), new Vector2(180, 44), TextAnchor.MiddleLeft);
        text.ShadowColor = new Color(0, 0, 0, 0.4f);
        var t = rt.AddComponent<Toggle>();
        // The node has no graphic of its own for the state tint to fall back on, so the box must
        // be named.
        t.TargetGraphic = box;
        t.Checkmark = check.GameObject;
        // Follows the assignment of Checkmark, so that the mark is shown or hidden at once,
        // without raising ValueChanged.
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    public static Dropdown CreateDropdown(Transform parent, string name, IEnumerable<string> options, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = CreateImage(parent, name, new Color(0.12f, 0.16f, 0.24f, 0.92f), anchor, position, size, 8f);
        var d = img.AddComponent<Dropdown>();
        d.Options.AddRange(options);
        var caption = CreateText(img.Transform, "Label", "", 24f, new Vector2(0.5f, 0.5f), Vector2.Zero, size, TextAnchor.MiddleLeft);
        // A margin of 12 takes 24 off each dimension, so a 200 wide box leaves 176.
        // UIDraw.DropdownList insets its options by the same 12, which lines them up with the
        // caption.
        caption.RectTransform.Stretch(12f);
        caption.Color = Color.White;
        d.Caption = caption;
        // The top-centre pivot on the bottom-centre anchor hangs the template directly below the
        // box, at the same size.
        var template = CreateNode("Template", img.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), Vector2.Zero, size);
        // While inactive, the template and its children are skipped by both drawing and hit
        // testing.
        template.GameObject.SetActive(false);
        d.Template = template;
        d.SetValueWithoutNotify(0);
        return d;
    }

    public static InputField CreateInputField(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = CreateImage(parent, name, new Color(1, 1, 1, 0.95f), anchor, position, size, 8f);
        var f = img.AddComponent<InputField>();
        // Entered text and placeholder fill the same area; the field's Refresh shows the
        // placeholder only while the field is empty and unfocused.
        var text = CreateText(img.Transform, "Text", "", 24f, new Vector2(0.5f, 0.5f), Vector2.Zero, size, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(12f);
        text.Color = new Color(0.1f, 0.1f, 0.15f);
        var ph = CreateText(img.Transform, "Placeholder", placeholder, 24f, new Vector2(0.5f, 0.5f), Vector2.Zero, size, TextAnchor.MiddleLeft);
        ph.RectTransform.Stretch(12f);
        ph.Color = new Color(0.4f, 0.4f, 0.45f);
        // The field writes to these two on each refresh and skips whichever is null.
        f.TextComponent = text;
        f.Placeholder = ph;
        return f;
    }
}
