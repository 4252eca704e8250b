using System.Numerics;

namespace Contrail.Engine;

/// <summary>
/// A UI rectangle laid out in its parent's rectangle (or the canvas) by anchors, a pivot and offsets, all
/// with y upwards from the bottom-left corner in reference units. <see cref="ScreenRect"/> gives the result
/// in window pixels, y downwards.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Pivot position relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the anchors' span.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Bottom-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Top-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    /// <summary>Places the rectangle: anchors, pivot, position and size in one call.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by a margin.</summary>
    public RectTransform Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * margin, -2f * margin);
        return this;
    }

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in reference units, y up, relative to the canvas's bottom-left corner.</summary>
    public Rect LocalRect
    {
        get
        {
            var parentRect = ParentRect();
            var aMin = new Vector2(parentRect.X + AnchorMin.X * parentRect.Width, parentRect.Y + AnchorMin.Y * parentRect.Height);
            var aMax = new Vector2(parentRect.X + AnchorMax.X * parentRect.Width, parentRect.Y + AnchorMax.Y * parentRect.Height);
            var size = aMax - aMin + SizeDelta;
            var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
            var min = pivotPos - size * Pivot;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle in window pixels, y down from the top-left corner.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = LocalRect;
            var scale = Canvas?.ScaleFactor ?? 1f;
            return new Rect(r.X * scale, Screen.Height - (r.Y + r.Height) * scale, r.Width * scale, r.Height * scale);
        }
    }

    private Rect ParentRect()
    {
        var parent = Transform.Parent;
        if (parent is not null)
        {
            var prt = parent.GameObject.GetComponent<RectTransform>();
            if (prt is not null)
            {
                return prt.LocalRect;
            }
            var canvas = parent.GameObject.GetComponentInParent<Canvas>();
            if (canvas is not null)
            {
                return canvas.Area;
            }
        }
        return GameObject.GetComponent<Canvas>()?.Area ?? new Rect(0, 0, Screen.Width, Screen.Height);
    }
}
