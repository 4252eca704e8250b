using System.Numerics;
using Raylib_cs;

namespace Contrail.Engine;

/// <summary>
/// The immediate-mode GUI, usable inside <see cref="Component.OnGui"/>: boxes, labels and textures at pixel
/// rectangles (left, top, width, height; y downwards). Headless, the calls only record what would be drawn.
/// </summary>
public static class Gui
{
    private static readonly List<string> mLabels = new();

    public static GuiSkin Skin { get; private set; } = new();

    /// <summary>Tint applied to everything drawn.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>Texts drawn in the last pass (tests read this headless).</summary>
    public static IReadOnlyList<string> LastPassLabels => mLabels;

    private static readonly List<string> mCurrent = new();

    internal static void Reset()
    {
        Skin = new GuiSkin();
        Color = Color.White;
        mLabels.Clear();
        mCurrent.Clear();
    }

    internal static void BeginPass() => mCurrent.Clear();

    internal static void EndPass()
    {
        mLabels.Clear();
        mLabels.AddRange(mCurrent);
    }

    public static void Box(Rect rect, string text, GuiStyle? style = null) => Draw(rect, text, style ?? Skin.Box, true);

    public static void Label(Rect rect, string text, GuiStyle? style = null) => Draw(rect, text, style ?? Skin.Label, false);

    public static void DrawTexture(Rect rect, Texture texture)
    {
        if (EngineHost.IsHeadless)
        {
            return;
        }
        var gpu = texture.Gpu();
        Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0f, Color.ToRaylib());
    }

    /// <summary>Plain filled rectangle (health bars and the like).</summary>
    public static void DrawRect(Rect rect, Color color)
    {
        if (!EngineHost.IsHeadless)
        {
            Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), (color * Color).ToRaylib());
        }
    }

    private static void Draw(Rect rect, string text, GuiStyle style, bool background)
    {
        mCurrent.Add(text);
        if (EngineHost.IsHeadless)
        {
            return;
        }
        if (background)
        {
            if (style.Background is { } tex)
            {
                DrawTexture(rect, tex);
            }
            else if (style.BackgroundColor.A > 0f)
            {
                Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), (style.BackgroundColor * Color).ToRaylib());
            }
        }
        if (text.Length > 0)
        {
            var font = style.Font ?? (style.Bold ? FontAsset.Bold : FontAsset.Default);
            UIDraw.Text(font, new List<string>(text.Split('\n')), rect, style.FontSize, style.Alignment, style.TextColor * Color,
                new Color(0, 0, 0, 0.6f), new Vector2(1.5f, -1.5f), style.OutlineColor, 1.5f);
        }
    }
}
