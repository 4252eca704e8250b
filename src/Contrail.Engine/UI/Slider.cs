namespace Contrail.Engine;

/// <summary>
/// A horizontal slider from 0 to 1: pressing or dragging sets the value from the pointer's position along the
/// widget; the fill image shows it and the handle sits at its end.
/// </summary>
public sealed class Slider : Selectable
{
    private float mValue;
    private int mDragging = int.MinValue;

    /// <summary>The filled part of the track (fill method horizontal).</summary>
    public Image? Fill { get; set; }

    /// <summary>The knob, moved along the widget by its anchors.</summary>
    public RectTransform? Handle { get; set; }

    /// <summary>Steps the value snaps to (0: none), e.g. 20 for steps of 5 %.</summary>
    public int Steps { get; set; }

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => mValue;
        set
        {
            var v = Snap(value);
            if (v == mValue)
            {
                return;
            }
            mValue = v;
            Show();
            ValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float value)
    {
        mValue = Snap(value);
        Show();
    }

    /// <summary>The value a pointer at <paramref name="x"/> (window pixels) gives.</summary>
    public float ValueAt(float x)
    {
        var r = RectTransform.ScreenRect;
        return r.Width > 0 ? Math.Clamp((x - r.X) / r.Width, 0f, 1f) : mValue;
    }

    protected override void OnPressed(int pointerId)
    {
        mDragging = pointerId;
        Follow();
    }

    protected internal override void Start() => Show();

    protected internal override void Update()
    {
        if (mDragging != int.MinValue && !IsHeld)
        {
            mDragging = int.MinValue;
        }
        Follow();
    }

    private void Follow()
    {
        if (mDragging == int.MinValue)
        {
            return;
        }
        foreach (var p in DeviceInput.Pointers)
        {
            if (p.Id == mDragging)
            {
                Value = ValueAt(p.Position.X);
            }
        }
    }

    private float Snap(float value)
    {
        var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        return Steps > 0 ? MathF.Round(v * Steps) / Steps : v;
    }

    private void Show()
    {
        if (Fill is not null)
        {
            Fill.FillAmount = mValue;
        }
        if (Handle is not null)
        {
            Handle.AnchorMin = new System.Numerics.Vector2(mValue, Handle.AnchorMin.Y);
            Handle.AnchorMax = new System.Numerics.Vector2(mValue, Handle.AnchorMax.Y);
        }
    }
}
