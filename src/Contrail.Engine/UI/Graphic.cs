namespace Contrail.Engine;

/// <summary>Base of UI elements that draw something inside their <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Component
{
    private RectTransform? mRect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers hitting this element stop at it (buttons below it get nothing).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour multiplier set by a selectable's state (normal, pressed, disabled).</summary>
    internal Color StateTint { get; set; } = Color.White;

    public RectTransform RectTransform => mRect ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    internal Color DrawColor => Color * StateTint;

    internal abstract void Draw();
}
