namespace Contrail.Engine;

/// <summary>
/// A choice among text options. A click opens the list below the widget; picking an option sets
/// <see cref="Value"/>, shows it in the caption and raises <see cref="ValueChanged"/>.
/// </summary>
public sealed class Dropdown : Selectable
{
    private int mValue;

    public List<string> Options { get; } = new();

    public Text? Caption { get; set; }

    /// <summary>A child node the list is laid out in (kept for layout code that adjusts it).</summary>
    public RectTransform? Template { get; set; }

    public bool IsOpen { get; internal set; }

    public float ItemHeight { get; set; } = 44f;

    public event Action<int>? ValueChanged;

    public int Value
    {
        get => mValue;
        set
        {
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            var changed = v != mValue;
            mValue = v;
            RefreshShownValue();
            if (changed)
            {
                ValueChanged?.Invoke(v);
            }
        }
    }

    public void SetValueWithoutNotify(int value)
    {
        mValue = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (Caption is not null)
        {
            Caption.Value = mValue < Options.Count ? Options[mValue] : "";
        }
    }

    protected internal override void Start() => RefreshShownValue();

    protected override void OnClicked()
    {
        IsOpen = !IsOpen;
        UISystem.OpenDropdown = IsOpen ? this : null;
    }

    /// <summary>Screen rectangle of option i in the open list.</summary>
    public Rect ItemRect(int i)
    {
        var r = RectTransform.ScreenRect;
        var scale = RectTransform.Canvas?.ScaleFactor ?? 1f;
        var h = ItemHeight * scale;
        return new Rect(r.X, r.YMax + i * h, r.Width, h);
    }

    internal void Choose(int index)
    {
        IsOpen = false;
        UISystem.OpenDropdown = null;
        Value = index;
    }
}
