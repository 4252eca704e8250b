/*
 * Turns laid-out text, images and the open dropdown's list into immediate Raylib draw calls, so it
 * must run while a frame is being drawn. Text and Image expect rectangles, sizes and radii already
 * multiplied by the canvas scale; DropdownList works out the scale itself and draws its options
 * through Text. Nothing is kept between calls, and later calls paint over earlier ones, which is
 * why shadow and outline come before the text itself.
 */
using System.Numerics;
using Raylib_cs;

namespace Contrail.Engine;

/// <summary>Raylib drawing of UI elements, in window pixels.</summary>
internal static class UIDraw
{
    public static void Text(FontAsset font, List<string> lines, Rect rect, float size, TextAnchor align, Color color,
        Color? shadow, Vector2 shadowOffset, Color? outline, float outlineWidth)
    {
        // The shadow and the outline take the text's alpha too: nothing of a fully transparent text shows.
        if (color.ToRaylib().A == 0)
        {
            return;
        }
        // The same 1.15 factor as in the best-fit test of the Text component; if the two differ, a
        // fitted text no longer matches its rectangle's height.
        var lineHeight = size * 1.15f;
        var total = lines.Count * lineHeight;
        // Relies on TextAnchor running left, centre, right within rows ordered top, middle,
        // bottom: 5 gives column 2 and row 1, the middle right.
        var col = (int)align % 3;
        var row = (int)align / 3;
        var y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - total) / 2f,
            _ => rect.YMax - total,
        };
        foreach (var line in lines)
        {
            var w = font.Measure(line, size).X;
            var x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) / 2f,
                _ => rect.XMax - w,
            };
            // Half of the line's spare height goes above the glyphs, and rounding puts the line on
            // whole pixels.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y + (lineHeight - size) / 2f));
            if (shadow is { } s)
            {
                // The offset has y upwards but window pixels run downwards, so y is negated: (2,
                // -2) falls to the right and below.
                font.Draw(line, pos + new Vector2(shadowOffset.X, -shadowOffset.Y), size, (s * new Color(1, 1, 1, color.A)).ToRaylib());
            }
            if (outline is { } o)
            {
                var oc = (o * new Color(1, 1, 1, color.A)).ToRaylib();
                // Eight copies in 45 degree steps form the outline; i = 2, for example, shifts the
                // line straight down by the outline width.
                for (var i = 0; i < 8; i++)
                {
                    var (sin, cos) = MathF.SinCos(i * MathF.PI / 4f);
                    font.Draw(line, pos + new Vector2(cos, sin) * outlineWidth, size, oc);
                }
            }
            font.Draw(line, pos, size, color.ToRaylib());
            y += lineHeight;
        }
    }

    public static void Image(Image image, Rect rect, float radius, float rotationDegrees)
    {
        var color = image.DrawColor.ToRaylib();
        // Blending leaves every pixel under a fully transparent image as it was; a faded-out overlay
        // covering the screen would otherwise still be shaded pixel by pixel every frame.
        if (color.A == 0)
        {
            return;
        }
        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        // Without a fill method the amount is ignored, so an image with FillAmount 0 is still
        // drawn whole.
        if (image.FillMethod != FillMethod.None && fill <= 0f)
        {
            return;
        }
        var r = rect;
        var srcFraction = new Rect(0, 0, 1, 1);
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                // With X 100, width 200 and fill 0.25, the normal fill covers 100 to 150 and the
                // fill from the end 250 to 300.
                r = image.FillFromEnd ? new Rect(rect.XMax - rect.Width * fill, rect.Y, rect.Width * fill, rect.Height) : rect with { Width = rect.Width * fill };
                // The texture is cut by the same share as the rectangle, so filling uncovers the
                // picture instead of squeezing it.
                srcFraction = image.FillFromEnd ? new Rect(1 - fill, 0, fill, 1) : new Rect(0, 0, fill, 1);
                break;
            case FillMethod.Vertical:
                // With y downwards, filling from the bottom has to move the top edge: Y 100,
                // height 40 and fill 0.25 give Y 130 and height 10.
                r = image.FillFromEnd ? rect with { Height = rect.Height * fill } : new Rect(rect.X, rect.YMax - rect.Height * fill, rect.Width, rect.Height * fill);
                srcFraction = image.FillFromEnd ? new Rect(0, 0, 1, fill) : new Rect(0, 1 - fill, 1, fill);
                break;
            case FillMethod.Radial360:
                // The sector starts at the top (-90 degrees) and grows clockwise; fill 0.5 ends at
                // the bottom. Returning here means texture, corner radius and rotation have no
                // effect on a radial image.
                Raylib.DrawCircleSector(rect.Center, MathF.Min(rect.Width, rect.Height) / 2f, -90f, -90f + 360f * fill, 48, color);
                return;
        }
        if (image.Texture is { } tex)
        {
            var gpu = tex.Gpu();
            var src = new Rectangle(srcFraction.X * tex.Width, srcFraction.Y * tex.Height, srcFraction.Width * tex.Width, srcFraction.Height * tex.Height);
            // Raylib places the origin point at the destination's position, so the centre is given
            // for both to turn the image about its middle. With a partial fill that is the middle
            // of the filled part.
            var dest = new Rectangle(r.X + r.Width / 2f, r.Y + r.Height / 2f, r.Width, r.Height);
            Raylib.DrawTexturePro(gpu, src, dest, new Vector2(r.Width / 2f, r.Height / 2f), -rotationDegrees, color);
            return;
        }
        // The rounded call takes no rotation, so a rotated plain image is drawn with square
        // corners below.
        if (radius > 0.5f && rotationDegrees == 0f)
        {
            // Roundness is relative to half the shorter side: radius 12 on a shorter side of 48
            // gives 0.5. The lower bound of 1 prevents a division by zero on an empty rectangle.
            var roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);
            Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), roundness, 8, color);
            return;
        }
        Raylib.DrawRectanglePro(new Rectangle(r.X + r.Width / 2f, r.Y + r.Height / 2f, r.Width, r.Height), new Vector2(r.Width / 2f, r.Height / 2f), -rotationDegrees, color);
    }

    public static void DropdownList(Dropdown d)
    {
        var scale = d.RectTransform.Canvas?.ScaleFactor ?? 1f;
        var size = (d.Caption?.FontSize ?? 24f) * scale;
        for (var i = 0; i < d.Options.Count; i++)
        {
            // UISystem tests presses against the same ItemRect, so the rows drawn are the rows
            // that can be chosen.
            var r = d.ItemRect(i);
            var bg = i == d.Value ? new Color(0.25f, 0.45f, 0.75f, 0.97f) : new Color(0.12f, 0.16f, 0.24f, 0.95f);
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), bg.ToRaylib());
            Raylib.DrawRectangleLinesEx(new Rectangle(r.X, r.Y, r.Width, r.Height), 1f, new Color(1, 1, 1, 0.2f).ToRaylib());
            Text(FontAsset.Default, new List<string> { d.Options[i] }, new Rect(r.X + 12 * scale, r.Y, r.Width - 24 * scale, r.Height), size,
                TextAnchor.MiddleLeft, Color.White, null, Vector2.Zero, null, 0f);
        }
    }
}
