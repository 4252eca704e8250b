using System.Numerics;

namespace Contrail.Engine;

/// <summary>
/// A UI text: font, size, colour and alignment, best fit (shrink to fit between a minimum and the size),
/// word wrap, and optional shadow and outline.
/// </summary>
public sealed class Text : Graphic
{
    public string Value { get; set; } = "";

    public float FontSize { get; set; } = 28f;

    public FontAsset? Font { get; set; }

    public bool Bold { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool BestFit { get; set; }

    public float MinFontSize { get; set; } = 10f;

    public bool Wrap { get; set; }

    public Color? ShadowColor { get; set; }

    public Vector2 ShadowOffset { get; set; } = new(2f, -2f);

    public Color? OutlineColor { get; set; }

    public float OutlineWidth { get; set; } = 1.5f;

    private List<string>? mLines;
    private string? mLaidOutValue;
    private float mLaidOutSize;
    private float mLaidOutWidth;
    private FontAsset? mLaidOutFont;
    private bool mLaidOutWrap;
    private float mFitSize;
    private FitInputs mFitInputs;

    public Text() => RaycastTarget = false;

    internal FontAsset EffectiveFont => Font ?? (Bold ? FontAsset.Bold : FontAsset.Default);

    /// <summary>The size used after best fit, in reference units.</summary>
    public float ResolvedFontSize
    {
        get
        {
            if (!BestFit)
            {
                return FontSize;
            }
            // Fitting lays the text out at every size from the largest down; it is done again only when
            // something the result depends on has changed, as the text is drawn every frame.
            var rect = RectTransform.LocalRect;
            var font = EffectiveFont;
            var inputs = new FitInputs(Value, rect.Width, rect.Height, FontSize, MinFontSize, font, Wrap, font.IsLoaded);
            if (inputs != mFitInputs)
            {
                mFitSize = FitSize(rect.Width, rect.Height);
                mFitInputs = inputs;
            }
            return mFitSize;
        }
    }

    private float FitSize(float width, float height)
    {
        var size = FontSize;
        while (size > MinFontSize)
        {
            var lines = Layout(size, width);
            var widest = lines.Count == 0 ? 0f : lines.Max(l => EffectiveFont.Measure(l, size).X);
            if (widest <= width && lines.Count * size * 1.15f <= height)
            {
                break;
            }
            size -= 1f;
        }
        return MathF.Max(size, MinFontSize);
    }

    // A text is drawn every frame but seldom changes; its lines are laid out again only when something they
    // depend on has, so that drawing it allocates nothing.
    private List<string> LaidOut(float size, float width)
    {
        var font = EffectiveFont;
        if (mLines is null || mLaidOutValue != Value || mLaidOutSize != size || mLaidOutWidth != width
            || mLaidOutFont != font || mLaidOutWrap != Wrap)
        {
            mLines = Layout(size, width);
            mLaidOutValue = Value;
            mLaidOutSize = size;
            mLaidOutWidth = width;
            mLaidOutFont = font;
            mLaidOutWrap = Wrap;
        }
        return mLines;
    }

    internal List<string> Layout(float size, float width)
    {
        var result = new List<string>();
        foreach (var paragraph in Value.Split('\n'))
        {
            if (!Wrap)
            {
                result.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && EffectiveFont.Measure(candidate, size).X > width)
                {
                    result.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            result.Add(line);
        }
        return result;
    }

    internal override void Draw()
    {
        if (Value.Length == 0)
        {
            return;
        }
        var scale = RectTransform.Canvas?.ScaleFactor ?? 1f;
        var rect = RectTransform.ScreenRect;
        var size = ResolvedFontSize;
        var lines = LaidOut(size, rect.Width / scale);
        UIDraw.Text(EffectiveFont, lines, rect, size * scale, Alignment, DrawColor, ShadowColor, ShadowOffset * scale, OutlineColor, OutlineWidth * scale);
    }

    // Everything the best-fit size depends on.
    private readonly record struct FitInputs(string? Value, float Width, float Height, float FontSize, float MinFontSize,
        FontAsset? Font, bool Wrap, bool FontLoaded);
}
