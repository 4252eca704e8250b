/*
 * Holds the HUD's palette and computes its textures from formulas. A texture is made when its
 * property is first read, then kept and shared by all users, so none of them should alter it. The
 * icon shapes are yes-or-no tests over (u, v) that Icon turns into white images with alpha,
 * leaving the colour to the tint of the Image showing them. The vignette skips Icon and writes its
 * own red.
 */
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>The HUD's colours and the icon textures it draws in code.</summary>
public static class HudStyle
{
    public static readonly Color Blue = new(0.35f, 0.62f, 1f);
    public static readonly Color Red = new(1f, 0.33f, 0.28f);
    public static readonly Color Gold = new(1f, 0.8f, 0.25f);
    public static readonly Color Panel = new(0.04f, 0.07f, 0.13f, 0.62f);
    public static readonly Color PanelStrong = new(0.05f, 0.08f, 0.15f, 0.9f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.6f);

    /// <summary>
    /// Lazy runs the drawing once, on the first read of Value, so an icon that is never shown costs
    /// nothing.
    /// </summary>
    private static readonly Lazy<Texture> mTriangleUp = new(() => Triangle(true));
    private static readonly Lazy<Texture> mTriangleDown = new(() => Triangle(false));
    private static readonly Lazy<Texture> mVignette = new(Vignette);
    private static readonly Lazy<Texture> mCrosshair = new(Crosshair);
    private static readonly Lazy<Texture> mMine = new(MineIcon);
    private static readonly Lazy<Texture> mBubble = new(Bubble);
    private static readonly Lazy<Texture> mTrophy = new(TrophyIcon);

    public static Texture TriangleUp => mTriangleUp.Value;

    public static Texture TriangleDown => mTriangleDown.Value;

    /// <summary>Red towards the screen edges, clear in the middle: the damage overlay.</summary>
    public static Texture VignetteTexture => mVignette.Value;

    public static Texture CrosshairIcon => mCrosshair.Value;

    public static Texture MineTexture => mMine.Value;

    public static Texture BubbleIcon => mBubble.Value;

    public static Texture TrophyTexture => mTrophy.Value;

    private const int ICON = 64;

    /// <summary>An icon of the shape <paramref name="inside"/> (u and v from −1 to 1, v up), four samples per pixel for soft edges.</summary>
    internal static Texture Icon(Func<float, float, bool> inside) => new(ICON, ICON, (x, y) =>
    {
        var hits = 0;
        for (var i = 0; i < 4; i++)
        {
            // The four samples sit at 0.25 and 0.75 of the pixel: i % 2 picks the column and i /
            // 2, an integer division, the row. v is flipped because pixel rows run downwards.
            var u = (x + 0.25f + 0.5f * (i % 2)) / ICON * 2f - 1f;
            var v = 1f - (y + 0.25f + 0.5f * (i / 2)) / ICON * 2f;
            if (inside(u, v))
            {
                hits++;
            }
        }
        // Alpha is the covered share: a pixel with two of four samples inside gets 0.5.
        return new Color(1f, 1f, 1f, hits / 4f);
    });

    private static Texture Triangle(bool up) => Icon((u, v) =>
    {
        // Flipping v lets one formula draw both directions; the half-width shrinks to 0 at the
        // tip, w = 0.6.
        var w = up ? v : -v;
        return w > -0.55f && w < 0.6f && MathF.Abs(u) < (0.6f - w) * 0.75f;
    });

    private static Texture Crosshair() => Icon((u, v) =>
    {
        var r = MathF.Sqrt(u * u + v * v);
        var ring = r > 0.5f && r < 0.64f;
        var cross = (MathF.Abs(u) < 0.07f || MathF.Abs(v) < 0.07f) && r > 0.22f && r < 0.9f;
        return ring || cross || r < 0.1f;
    });

    private static Texture MineIcon() => Icon((u, v) =>
    {
        var r = MathF.Sqrt(u * u + v * v);
        var angle = MathF.Atan2(v, u);
        // |sin(4 × angle)| peaks eight times around the circle, which gives eight spikes.
        var spike = MathF.Abs(MathF.Sin(angle * 4f)) > 0.93f && r < 0.88f;
        var highlight = (u + 0.18f) * (u + 0.18f) + (v - 0.18f) * (v - 0.18f) < 0.02f;
        return (r < 0.55f || spike) && !highlight;
    });

    private static Texture Bubble() => Icon((u, v) =>
    {
        var body = (u * u) / 0.72f + ((v - 0.12f) * (v - 0.12f)) / 0.36f < 1f;
        // The tail's left edge moves right as v falls, from -0.55 to -0.22 at the tip.
        var tail = v < -0.2f && v > -0.8f && u > -0.55f && u < -0.15f && (u + 0.55f) > (-0.2f - v) * 0.55f;
        var dots = false;
        for (var i = -1; i <= 1; i++)
        {
            var dx = u - i * 0.32f;
            var dy = v - 0.12f;
            dots |= dx * dx + dy * dy < 0.012f;
        }
        return (body || tail) && !dots;
    });

    private static Texture TrophyIcon() => Icon((u, v) =>
    {
        var cup = v > -0.05f && v < 0.75f && MathF.Abs(u) < 0.55f - (0.75f - v) * 0.25f;
        var bowl = v <= 0.05f && v > -0.3f && u * u + (v - 0.05f) * (v - 0.05f) < 0.2f;
        var stem = v <= -0.2f && v > -0.6f && MathF.Abs(u) < 0.1f;
        var foot = v <= -0.6f && v > -0.8f && MathF.Abs(u) < 0.38f;
        // A ring around the cup's upper corner, of which only the part outside the cup is kept.
        var handleL = MathF.Abs(MathF.Sqrt((u + 0.55f) * (u + 0.55f) + (v - 0.45f) * (v - 0.45f)) - 0.22f) < 0.07f && u < -0.5f;
        var handleR = MathF.Abs(MathF.Sqrt((u - 0.55f) * (u - 0.55f) + (v - 0.45f) * (v - 0.45f)) - 0.22f) < 0.07f && u > 0.5f;
        return cup || bowl || stem || foot || handleL || handleR;
    });

    private static Texture Vignette() => new(128, 72, (x, y) =>
    {
        var u = (x + 0.5f) / 128f * 2f - 1f;
        var v = (y + 0.5f) / 72f * 2f - 1f;
        // Mixes square and round distance, so the clear middle follows the screen's shape with
        // softened corners.
        var d = MathF.Max(MathF.Abs(u), MathF.Abs(v)) * 0.6f + MathF.Sqrt(u * u + v * v) * 0.4f;
        // The middle of an edge (d about 1) gives 0.81, a corner (about 1.17) is clamped to 1; the
        // final alpha peaks at 0.62.
        var a = Math.Clamp((d - 0.66f) / 0.42f, 0f, 1f);
        return new Color(0.85f, 0.05f, 0.03f, a * 0.62f);
    });
}
