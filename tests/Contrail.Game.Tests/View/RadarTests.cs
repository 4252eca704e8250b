/*
 * Checks the geometry that places radar markers for enemies outside the picture, on a screen of
 * 1280 by 720 with y pointing up. The methods are static and work on plain vectors, so no camera
 * or scene is needed.
 */
using System.Numerics;

namespace Contrail.Game.Tests;

public sealed class RadarTests
{
    private const float W = 1280f;
    private const float H = 720f;

    /// <summary>
    /// For (1920, 920) the line from the centre (640, 360) runs 1280 across and 560 up. It meets
    /// the right edge halfway, at y = 360 + 280 = 640. In the last row the point lies inside the
    /// screen, no edge is crossed, and the centre comes back.
    /// </summary>
    [Theory]
    [InlineData(1280f, 360f, 2000f, 360f)]
    [InlineData(0f, 360f, -50f, 360f)]
    [InlineData(640f, 720f, 640f, 5000f)]
    [InlineData(640f, 0f, 640f, -10f)]
    [InlineData(1280f, 640f, 1920f, 920f)]
    [InlineData(1080f, 720f, 1520f, 1080f)]
    [InlineData(640f, 360f, 700f, 400f)]
    public void EdgePointLiesWhereTheLineFromTheCentreLeavesTheScreen(float ex, float ey, float ox, float oy)
    {
        var q = Radar.GetIntersectionPointBetweenLineSegmentFromCenterPointOfRectangleToPointOutsideOfTheRectangleAndTheOutlineOfTheRectangle(
            new Vector2(W / 2f, H / 2f), W, H, new Vector2(ox, oy));
        Assert.Equal(ex, q.X, 2);
        Assert.Equal(ey, q.Y, 2);
    }

    /// <summary>
    /// A width or height of zero or less has no outline to cross, so the centre is returned
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 720f)]
    [InlineData(1280f, 0f)]
    [InlineData(-1f, 720f)]
    public void EdgeHelperOfAnEmptyRectangleGivesTheCentre(float w, float h)
    {
        var c = new Vector2(3f, 4f);
        Assert.Equal(c, Radar.GetIntersectionPointBetweenLineSegmentFromCenterPointOfRectangleToPointOutsideOfTheRectangleAndTheOutlineOfTheRectangle(c, w, h, new Vector2(900f, 900f)));
    }

    [Fact]
    public void EnemyStraightToTheRightSitsAtTheRightEdgePointingRightAndLarge()
    {
        var (position, rotation, scale) = Radar.PlaceMarker(new Vector2(W + 5f, H / 2f), W, H);
        // Markers keep 2.5 percent of the screen away from its edges, so x is 1248 and not 1280.
        Assert.Equal(new Vector2(0.975f * W, H / 2f), position);
        Assert.Equal(-90f, rotation);
        Assert.InRange(scale, 1.6f, 1.65f);
    }

    [Fact]
    public void EnemyBelowTheBottomLeftCornerTakesTheCornerAndTheVerticalRuleTurnsIt()
    {
        // The enemy is past both the left and the bottom edge. The left edge alone would give 90
        // degrees; the bottom one wins with 180.
        var (position, rotation, _) = Radar.PlaceMarker(new Vector2(-300f, -300f), W, H);
        Assert.Equal(0.025f * W, position.X, 3);
        Assert.Equal(0.025f * H, position.Y, 3);
        Assert.Equal(180f, rotation);
    }

    /// <summary>
    /// Zero points up, 90 left, 180 down and -90 right. The last row is past the right and the top
    /// edge, and the top decides.
    /// </summary>
    [Theory]
    [InlineData(0f, 640f, 2000f)]
    [InlineData(180f, 640f, -3000f)]
    [InlineData(90f, -50f, 360f)]
    [InlineData(0f, 2000f, 1500f)]
    public void MarkerPointsOutwards(float expected, float x, float y)
    {
        var (_, rotation, _) = Radar.PlaceMarker(new Vector2(x, y), W, H);
        Assert.Equal(expected, rotation);
    }

    [Fact]
    public void MarkerShrinksToNormalSizeAtAScreenWidthAway()
    {
        // This enemy is two screen widths past the right edge, where the scale has settled at 1;
        // at 100 units past it the marker is still larger.
        var (_, _, far) = Radar.PlaceMarker(new Vector2(W * 3f, H / 2f), W, H);
        var (_, _, near) = Radar.PlaceMarker(new Vector2(W + 100f, H / 2f), W, H);
        Assert.Equal(1f, far, 4);
        Assert.True(near > far);
    }

    /// <summary>
    /// Both limits are inclusive, so 0 and 1 count as on screen, while 1.0001 or -0.01 on either
    /// axis does not.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 0.5f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(false, 1.0001f, 0.5f)]
    [InlineData(false, 0.5f, -0.01f)]
    public void ViewportPointOnTheEdgeCountsAsOnScreen(bool expected, float x, float y) =>
        Assert.Equal(expected, Radar.CheckIfViewportPointIsInsideCamera(new Vector3(x, y, 10f)));
}
