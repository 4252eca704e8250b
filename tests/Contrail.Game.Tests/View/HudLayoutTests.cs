/*
 * Checks that HUD elements can be seen and read. One test builds the whole HUD at several window
 * sizes and compares the screen rectangles of its named panels. The other feeds rectangles
 * straight to NameLabelLayout, whose placed labels are static state tied to the frame number
 * passed in.
 */
using Contrail.Engine;

namespace Contrail.Game.Tests;

[Collection(ViewCollection.NAME)]
public sealed class HudLayoutTests
{
    /// <summary>
    /// These names must match objects in the built HUD: FindDeep is used without a null check, so a
    /// renamed panel stops the test with an exception.
    /// </summary>
    private static readonly string[] mAlways =
    [
        "LeftPlanesLeftPanel", "ClockPanel", "RightPlanesLeftPanel", "KillConsole", "WeaponPanel", "OverheatSign", "PowerUpName",
    ];

    private static readonly string[] mDesktop = ["KeyHints", "MineHint"];

    private static readonly string[] mTouch = ["UpButton", "DownButton", "FireButton", "SecondaryFireButton", "RadioButton"];

    [Theory]
    // 16:9, 4:3, 16:10, 21:9, each with the key hints of a desktop and with the touch buttons
    [InlineData(1280, 720, false)]
    [InlineData(800, 600, false)]
    [InlineData(1680, 1050, false)]
    [InlineData(2560, 1080, false)]
    [InlineData(1280, 720, true)]
    [InlineData(800, 600, true)]
    [InlineData(1680, 1050, true)]
    [InlineData(2560, 1080, true)]
    public void NoTwoHudPanelsOverlapAndAllAreOnScreen(int width, int height, bool touch)
    {
        EngineHost.StartHeadless(width, height);
        var hud = HudBuilder.Build();
        EngineHost.Step(0.02f);
        var names = mAlways.Concat(touch ? mTouch : mDesktop).ToArray();
        var rects = names.Select(n => (n, hud.Transform.FindDeep(n)!.GameObject.GetComponent<RectTransform>()!.ScreenRect)).ToList();
        foreach (var (name, r) in rects)
        {
            // Half a pixel of slack on each side keeps rounding in the layout from failing a panel
            // that sits exactly on the window's edge.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                $"{name} {r} leaves the {width}×{height} window");
        }
        for (var i = 0; i < rects.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no panel with itself: 9 desktop names
            // give 36 pairs, 12 touch names 66.
            for (var j = i + 1; j < rects.Count; j++)
            {
                Assert.False(NameLabelLayout.Overlaps(rects[i].Item2, rects[j].Item2),
                    $"{rects[i].Item1} {rects[i].Item2} overlaps {rects[j].Item1} {rects[j].Item2} at {width}×{height}");
            }
        }
    }

    [Fact]
    public void NameLabelsThatWouldCoverEachOtherAreLiftedApart()
    {
        // Regression: the names of planes flying close together were drawn over each other and could not be read.
        var first = NameLabelLayout.Place(new Rect(100, 200, 120, 30), 1);
        // As asked for, this spans x 150 to 270 and y 210 to 240, which cuts into the first
        // label's 100 to 220 and 200 to 230.
        var second = NameLabelLayout.Place(new Rect(150, 210, 120, 30), 1);
        var third = NameLabelLayout.Place(new Rect(130, 205, 120, 30), 1);
        Assert.False(NameLabelLayout.Overlaps(first, second));
        Assert.False(NameLabelLayout.Overlaps(first, third));
        Assert.False(NameLabelLayout.Overlaps(second, third));
        Assert.Equal(new Rect(400, 200, 120, 30), NameLabelLayout.Place(new Rect(400, 200, 120, 30), 1));
        // A new frame starts with nothing placed.
        Assert.Equal(new Rect(150, 210, 120, 30), NameLabelLayout.Place(new Rect(150, 210, 120, 30), 2));
    }
}
