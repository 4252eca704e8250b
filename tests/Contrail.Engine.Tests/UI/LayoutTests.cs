/*
 * Checks the rectangles, scale factors and font sizes that the UI works out for several window
 * sizes. The tests set the headless window size where it matters, build a canvas and nodes, and
 * read the results straight away without running a frame, so the values must be up to date on
 * reading. Expected numbers are worked out against a reference area of 1280 × 720.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Engine.Tests;

public class LayoutTests : HeadlessTest
{
    [Theory]
    // width, height, expected x, y, w, h of a 200 × 100 box anchored to the top-right corner, 20 units in
    [InlineData(1280, 720, 1060f, 20f, 200f, 100f)]
    [InlineData(2560, 1440, 2120f, 40f, 400f, 200f)]
    [InlineData(1920, 720, 1650.556f, 24.495f, 244.949f, 122.474f)]
    public void CornerAnchoredBoxStaysInItsCornerAndScalesWithTheWindow(int width, int height, float x, float y, float w, float h)
    {
        Screen.SetHeadlessSize(width, height);
        var canvas = UIFactory.CreateCanvas();
        var box = UIFactory.CreateNode("box", canvas.Transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 100));
        var r = box.ScreenRect;
        Assert.Equal(x, r.X, 1);
        Assert.Equal(y, r.Y, 1);
        Assert.Equal(w, r.Width, 1);
        Assert.Equal(h, r.Height, 1);
    }

    [Theory]
    // width, height, expected scale, reference area width and height
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(800, 600, 0.625f, 1280f, 960f)]
    [InlineData(1680, 1050, 1.3125f, 1280f, 800f)]
    [InlineData(2560, 1080, 1.5f, 1706.667f, 720f)]
    public void ExpandingCanvasNeverShowsLessThanTheReferenceArea(int width, int height, float scale, float areaWidth, float areaHeight)
    {
        Screen.SetHeadlessSize(width, height);
        var canvas = UIFactory.CreateCanvas();
        canvas.Expand = true;
        Assert.Equal(scale, canvas.ScaleFactor, 3);
        Assert.Equal(areaWidth, canvas.Area.Width, 1);
        Assert.Equal(areaHeight, canvas.Area.Height, 1);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void StretchedChildFillsItsParentMinusOffsets(int width, int height)
    {
        Screen.SetHeadlessSize(width, height);
        var canvas = UIFactory.CreateCanvas();
        var panel = UIFactory.CreateNode("panel", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        var child = new GameObject("child", panel.Transform).AddComponent<RectTransform>();
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 10);
        // Offsets run from the anchored corners, so the maximum is negative to go inwards. With a
        // 400 × 300 panel the child is 380 × 280. Both offsets are read back below, which shows
        // that setting the second leaves the first alone.
        child.OffsetMax = new Vector2(-10, -10);
        var p = panel.LocalRect;
        var c = child.LocalRect;
        Assert.Equal(p.X + 10, c.X, 3);
        Assert.Equal(p.Y + 10, c.Y, 3);
        Assert.Equal(p.Width - 20, c.Width, 3);
        Assert.Equal(p.Height - 20, c.Height, 3);
        Assert.Equal(new Vector2(10, 10), child.OffsetMin);
        Assert.Equal(new Vector2(-10, -10), child.OffsetMax);
        var centre = panel.ScreenRect.Center;
        Assert.Equal(width / 2f, centre.X, 2);
        Assert.Equal(height / 2f, centre.Y, 2);
    }

    [Fact]
    public void BestFitShrinksTextUntilItFits()
    {
        var canvas = UIFactory.CreateCanvas();
        var text = UIFactory.CreateText(canvas.Transform, "t", "a rather long line of text", 40f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 50));
        // Without best fit the requested size comes back unchanged, even though this text is too
        // wide for it.
        Assert.Equal(40f, text.ResolvedFontSize);
        text.BestFit = true;
        var size = text.ResolvedFontSize;
        Assert.True(size < 40f);
        Assert.True(FontAsset.Default.Measure(text.Value, size).X <= 200f);
    }

    [Fact]
    public void BestFitFollowsChangesOfTextAndRect()
    {
        // The fitted size is kept between frames; it must not go stale when the text or its rect changes.
        var canvas = UIFactory.CreateCanvas();
        var text = UIFactory.CreateText(canvas.Transform, "t", "short", 40f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 50));
        text.BestFit = true;
        var shortSize = text.ResolvedFontSize;
        text.Value = "a longer line of text";
        var longSize = text.ResolvedFontSize;
        Assert.True(longSize < shortSize);
        Assert.True(FontAsset.Default.Measure(text.Value, longSize).X <= 200f);
        // Widening the rectangle alone, with the text untouched, must let the size grow again.
        text.RectTransform.SizeDelta = new Vector2(2000, 50);
        Assert.True(text.ResolvedFontSize > longSize);
    }
}
