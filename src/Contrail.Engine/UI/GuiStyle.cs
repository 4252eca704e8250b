namespace Contrail.Engine;

/// <summary>Look of immediate-mode GUI boxes and labels.</summary>
public sealed class GuiStyle
{
    public GuiStyle()
    {
    }

    /// <summary>A copy of another style.</summary>
    public GuiStyle(GuiStyle other)
    {
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Background = other.Background;
        BackgroundColor = other.BackgroundColor;
        Alignment = other.Alignment;
        Font = other.Font;
        Bold = other.Bold;
        OutlineColor = other.OutlineColor;
    }

    public float FontSize { get; set; } = 16f;

    public Color TextColor { get; set; } = Color.White;

    /// <summary>Texture drawn behind the text; when null, <see cref="BackgroundColor"/> is used.</summary>
    public Texture? Background { get; set; }

    public Color BackgroundColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public FontAsset? Font { get; set; }

    public bool Bold { get; set; }

    public Color? OutlineColor { get; set; }
}
