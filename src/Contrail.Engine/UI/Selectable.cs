namespace Contrail.Engine;

/// <summary>
/// Base of widgets that pointers press: it tracks which pointers (mouse and touches) hold it down, tints
/// its target graphic by state, and raises press, release and click.
/// </summary>
public abstract class Selectable : Component
{
    private readonly HashSet<int> mHolding = new();
    private RectTransform? mRect;

    public bool Interactable { get; set; } = true;

    /// <summary>Only touches press it; the mouse passes through to what lies below (on-screen touch controls on a desktop).</summary>
    public bool TouchOnly { get; set; }

    /// <summary>The graphic tinted by state; defaults to the Graphic on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>True while at least one pointer that went down on the widget is still down.</summary>
    public bool IsHeld => mHolding.Count > 0;

    public RectTransform RectTransform => mRect ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>Raised when a pointer goes down on the widget (pointer id).</summary>
    public event Action<int>? Pressed;

    /// <summary>Raised when a pointer that went down on the widget is lifted, wherever it is (pointer id).</summary>
    public event Action<int>? Released;

    /// <summary>Raised when a pointer is lifted over the widget it went down on.</summary>
    public event Action? Clicked;

    internal bool HitTest(System.Numerics.Vector2 point) => RectTransform.ScreenRect.Contains(point);

    internal void PointerDown(int id)
    {
        if (!Interactable)
        {
            return;
        }
        mHolding.Add(id);
        Pressed?.Invoke(id);
        OnPressed(id);
    }

    internal void PointerUp(int id, bool over)
    {
        if (!mHolding.Remove(id))
        {
            return;
        }
        Released?.Invoke(id);
        if (over && Interactable)
        {
            Clicked?.Invoke();
            OnClicked();
        }
    }

    protected virtual void OnPressed(int pointerId) { }

    protected virtual void OnClicked() { }

    protected internal override void OnDisable()
    {
        foreach (var id in mHolding.ToArray())
        {
            PointerUp(id, false);
        }
    }

    protected internal override void LateUpdate()
    {
        var target = TargetGraphic ?? GetComponent<Graphic>();
        if (target is not null)
        {
            target.StateTint = !Interactable ? DisabledTint : IsHeld ? PressedTint : NormalTint;
        }
    }
}
