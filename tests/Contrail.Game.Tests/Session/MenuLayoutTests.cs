/*
 * Builds the main menu headlessly at four window shapes and checks the screen rectangles of its
 * named panels, first against the window and then against each other. The panels are looked up by
 * object name, depth first from the menu's root, so a renamed panel fails with an exception and
 * not with a layout message. The window size is set before the menu is built and its rectangles
 * are read.
 */
using Contrail.Engine;

namespace Contrail.Game.Tests;

[Collection(EngineCollection.NAME)]
public sealed class MenuLayoutTests
{
    private static readonly string[] mPanels =
    [
        "Title", "Subtitle", "PlayerCard", "StartButton", "StartHint", "LossNotice", "Leaderboard", "SettingsButton", "PrivacyButton", "LanButton",
        "PracticeButton", "Version",
    ];

    [Theory]
    // 16:9, 4:3, 16:10, 21:9
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1680, 1050)]
    [InlineData(2560, 1080)]
    public async Task NoTwoMenuPanelsOverlapAndAllAreOnScreen(int width, int height)
    {
        // Regression: at 800 × 600 the leaderboard covered a third of START and the pilot panel overlapped it.
        await using var harness = GameHarness.Offline();
        Screen.SetHeadlessSize(width, height);
        var menu = MainMenu.BuildScene();
        var rects = mPanels.Select(name => (name, Find(menu.GameObject, name).GetComponent<RectTransform>()!.ScreenRect)).ToList();
        foreach (var (name, r) in rects)
        {
            // Half a pixel of slack on the right and bottom sums allows for rounding; the near
            // edges get none.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f, $"{name} {r} leaves the {width}×{height} window");
        }
        for (var i = 0; i < rects.Count; i++)
        {
            // Starting at i + 1 takes each pair once and no panel with itself: 12 panels give 66
            // pairs.
            for (var j = i + 1; j < rects.Count; j++)
            {
                var (a, ra) = rects[i];
                var (b, rb) = rects[j];
                // The strict comparisons let neighbours touch: a panel ending at X 100 and one
                // starting there do not overlap, as 100 < 100 is false.
                var overlap = ra.X < rb.X + rb.Width && rb.X < ra.X + ra.Width && ra.Y < rb.Y + rb.Height && rb.Y < ra.Y + ra.Height;
                Assert.False(overlap, $"{a} {ra} overlaps {b} {rb} at {width}×{height}");
            }
        }
    }

    private static GameObject Find(GameObject root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }
        foreach (var child in root.Transform.Children)
        {
            if (FindOrNull(child.GameObject, name) is { } found)
            {
                return found;
            }
        }
        throw new InvalidOperationException("no " + name);
    }

    /// <summary>
    /// Answers null on a miss so that the search goes on with the next sibling; Find throws once
    /// the whole tree is exhausted.
    /// </summary>
    private static GameObject? FindOrNull(GameObject root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }
        foreach (var child in root.Transform.Children)
        {
            if (FindOrNull(child.GameObject, name) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
