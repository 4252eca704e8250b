namespace Contrail.Engine;

/// <summary>
/// Root of a screen-space UI. Layout is done in reference units (default 1280 × 720) and scaled to the
/// window: the scale blends the width and height ratios by <see cref="MatchWidthOrHeight"/> (0 width, 1 height).
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> mCanvases = new();

    public float ReferenceWidth { get; set; } = 1280f;

    public float ReferenceHeight { get; set; } = 720f;

    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>
    /// Scale so that the whole reference area always fits the window: the smaller of the width and height
    /// ratios. The area then grows in one direction at other aspect ratios and never shrinks below the reference,
    /// so boxes laid out apart at 1280 × 720 stay apart at 4:3 and 21:9. Off: the blend of <see cref="MatchWidthOrHeight"/>.
    /// </summary>
    public bool Expand { get; set; }

    /// <summary>Canvases draw in increasing order; later ones are on top and get pointers first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Pixels per reference unit in the current window.</summary>
    public float ScaleFactor
    {
        get
        {
            if (Expand)
            {
                return Math.Min(Math.Max(1, Screen.Width) / ReferenceWidth, Math.Max(1, Screen.Height) / ReferenceHeight);
            }
            var w = MathF.Log2(Math.Max(1, Screen.Width) / ReferenceWidth);
            var h = MathF.Log2(Math.Max(1, Screen.Height) / ReferenceHeight);
            return MathF.Pow(2f, w + (h - w) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
        }
    }

    /// <summary>The canvas area in reference units, y up from the bottom-left corner.</summary>
    public Rect Area => new(0, 0, Screen.Width / ScaleFactor, Screen.Height / ScaleFactor);

    internal static IReadOnlyList<Canvas> All => mCanvases;

    protected internal override void OnEnable()
    {
        mCanvases.Add(this);
        mCanvases.Sort((a, b) => a.SortOrder.CompareTo(b.SortOrder));
    }

    protected internal override void OnDisable() => mCanvases.Remove(this);

    internal static void Reset() => mCanvases.Clear();
}
