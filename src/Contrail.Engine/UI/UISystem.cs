/*
 * Holds the UI state shared by all canvases: which widget each pointer holds, the open dropdown
 * and the focused input field. ProcessInput sends a press first to the open dropdown, then to the
 * widget TopmostAt finds, and delivers the later release to the widget that captured the pointer.
 * Draw paints the canvases in the order of Canvas.All, parents before children. TopmostAt walks in
 * that same order and keeps the last match, so what is drawn on top is also what gets pressed; the
 * two orders must stay alike.
 */
using System.Numerics;

namespace Contrail.Engine;

/// <summary>
/// Routes pointers to widgets and draws the canvases. Each pointer that goes down is captured by the
/// topmost interactable widget under it; that widget gets the release of exactly that pointer, so several
/// touches can hold several buttons at once.
/// </summary>
internal static class UISystem
{
    /// <summary>
    /// Pointer id to the widget that took its press; the entry goes when the pointer is released.
    /// </summary>
    private static readonly Dictionary<int, Selectable> mCaptured = new();
    /// <summary>
    /// Refilled on each draw: iterating a copy lets Canvas.All change meanwhile, and reusing the
    /// list avoids a new one per frame.
    /// </summary>
    private static readonly List<Canvas> mCanvases = new();

    internal static Dropdown? OpenDropdown { get; set; }

    internal static InputField? FocusedInput { get; set; }

    /// <summary>
    /// Captures are dropped without PointerUp, so pointers still down cause no Released or Clicked.
    /// </summary>
    internal static void Reset()
    {
        mCaptured.Clear();
        OpenDropdown = null;
        FocusedInput = null;
        Canvas.Reset();
        RenderSystem.Reset();
    }

    internal static void ProcessInput()
    {
        foreach (var p in DeviceInput.Pointers)
        {
            if (p.Pressed)
            {
                PointerPressed(p);
            }
            else if (p.Released && mCaptured.Remove(p.Id, out var widget))
            {
                // A release elsewhere still reaches the widget, with over false: the hold ends but
                // no click is raised.
                var over = widget && widget.IsActiveAndEnabled && widget.HitTest(p.Position);
                if (widget)
                {
                    widget.PointerUp(p.Id, over);
                }
            }
        }
    }

    private static void PointerPressed(Pointer p)
    {
        // The open list is drawn over every canvas, so it gets the press before any widget does.
        if (OpenDropdown is { } open)
        {
            if (open && open.IsActiveAndEnabled)
            {
                for (var i = 0; i < open.Options.Count; i++)
                {
                    if (open.ItemRect(i).Contains(p.Position))
                    {
                        open.Choose(i);
                        // A press on an option ends here and does not reach a widget beneath the
                        // list.
                        return;
                    }
                }
                open.IsOpen = false;
            }
            OpenDropdown = null;
            // A press on the dropdown's own box only closes the list; passed on, it would start a
            // new press on that box.
            if (open && open.HitTest(p.Position))
            {
                return;
            }
        }
        var hit = TopmostAt(p.Position, p.Id == DeviceInput.MOUSE_ID);
        // Pressing the focused field again keeps the edit going, while a press on empty space ends
        // it. EndEdit is thus raised before the new widget's Pressed.
        if (FocusedInput is { } focused && focused != hit)
        {
            focused.Unfocus();
        }
        // A widget that is not interactable still uses up the press, as nothing beneath it is
        // tried.
        if (hit is not null && hit.Interactable)
        {
            mCaptured[p.Id] = hit;
            hit.PointerDown(p.Id);
        }
    }

    /// <summary>The last-drawn selectable under a point, or null when a non-interactive raycast target covers it.</summary>
    internal static Selectable? TopmostAt(Vector2 point, bool mouse = false)
    {
        Selectable? found = null;
        foreach (var canvas in Canvas.All)
        {
            Walk(canvas.GameObject, go =>
            {
                var g = go.GetComponent<Graphic>();
                var s = go.GetComponent<Selectable>();
                if (s is not null && s.IsActiveAndEnabled && s.HitTest(point) && !(mouse && s.TouchOnly))
                {
                    found = s;
                }
                else if (g is not null && g.IsActiveAndEnabled && g.RaycastTarget && g.RectTransform.ScreenRect.Contains(point)
                    && go.GetComponentInParent<Selectable>() is null)
                {
                    // A raycast graphic outside any widget hides what was found beneath it; one
                    // inside a widget, such as a button's background, does not.
                    found = null;
                }
            });
        }
        return found;
    }

    // Indexed loops: this runs over every widget every frame, and the interfaces' enumerators would be boxed.
    private static void DrawTree(GameObject go)
    {
        // An inactive object hides its whole subtree.
        if (!go.ActiveSelf)
        {
            return;
        }
        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                g.Draw();
            }
        }
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            DrawTree(t.GetChild(i).GameObject);
        }
    }

    /// <summary>
    /// Visits parents before children and skips inactive subtrees, as DrawTree does; change both
    /// together.
    /// </summary>
    private static void Walk(GameObject go, Action<GameObject> visit)
    {
        if (!go.ActiveSelf)
        {
            return;
        }
        visit(go);
        foreach (var child in go.Transform.Children)
        {
            Walk(child.GameObject, visit);
        }
    }

    internal static void Draw()
    {
        mCanvases.Clear();
        mCanvases.AddRange(Canvas.All);
        foreach (var canvas in mCanvases)
        {
            DrawTree(canvas.GameObject);
        }
        // Comes after the canvases so that the list lies on top of them all.
        if (OpenDropdown is { } open && open && open.IsActiveAndEnabled)
        {
            UIDraw.DropdownList(open);
        }
    }
}
