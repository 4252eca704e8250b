/*
 * Keeps colours as unclamped floats, so arithmetic may push channels past 1; only ToRaylib forces
 * them into byte range.
 */
namespace Contrail.Engine;

/// <summary>A colour with float channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Grey => new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0–255 channels.</summary>
    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a hex string "RRGGBB" or "RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        // Throws on non-hex digits, including a '#' left anywhere but the front.
        var v = Convert.ToUInt32(h, 16);
        // Digit count picks the layout, because leading zeros vanish in the number; "FF8000" gives
        // 255, 128, 0 with alpha 255.
        return h.Length == 8
            ? FromBytes((int)(v >> 24) & 255, (int)(v >> 16) & 255, (int)(v >> 8) & 255, (int)v & 255)
            : FromBytes((int)(v >> 16) & 255, (int)(v >> 8) & 255, (int)v & 255);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Without this, t outside 0 to 1 would extrapolate beyond both colours.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Alpha stays as it is, so brightening or dimming does not alter opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);

    /// <summary>
    /// Adding 0.5 before truncation rounds to nearest, so 0.5 becomes 128; clamping before the cast
    /// makes 1.2 (306) saturate at 255 instead of wrapping to 50.
    /// </summary>
    internal Raylib_cs.Color ToRaylib() => new(
        (byte)Math.Clamp((int)(R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(A * 255f + 0.5f), 0, 255));
}
