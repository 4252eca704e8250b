/*
 * Tests circle overlap queries against a small fixed scene of three bodies above a ground edge.
 * Scene builds a new store for each test, and the test disposes it. The expected lists hold slot
 * indexes, with -1 for a static hit, so they check which things are found as well as their order,
 * and the yes-or-no query must agree with the list.
 */
namespace Contrail.Framework.Tests;

public class PhysicsScene2DQueryTests
{
    private static readonly StaticCollider2D mGround = new()
    {
        ColliderId = 0,
        Type = StaticShape2DType.Edge,
        Position = new FPVector2(-100, 0),
        End = new FPVector2(100, 0),
        Layer = 3,
    };

    /// <summary>
    /// Bodies 0 and 2 are circles side by side, body 1 is a trigger box well to the right, and slot
    /// 3 stays inactive and must never be reported. Body 2 shares its layer with the box, so the
    /// mask and the distance are tested apart.
    /// </summary>
    private static BodyStore Scene()
    {
        var store = new BodyStore(4, mGround);
        store.Place(0, Shape2D.Circle(1), new FPVector2(0, 3), layer: 1);
        store.Place(1, Shape2D.Box(FPVector2.One), new FPVector2(10, 3), layer: 2, trigger: true);
        store.Place(2, Shape2D.Circle(1), new FPVector2(1, 3), layer: 2);
        return store;
    }

    /// <summary>
    /// From (0, 2) with radius 2.5 the query reaches both circles and the ground 2 below. Each mask
    /// bit stands for one layer, so 1 &lt;&lt; 2 leaves only body 2. From (12, 3) the box face at x
    /// = 11 is 1 away, which shows that triggers are found too, while the ground is 3 away and out
    /// of reach.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 2, -1 }, 0, 2, "2.5", uint.MaxValue, OverlapTargets.All)]
    [InlineData(new[] { 0, 2 }, 0, 2, "2.5", uint.MaxValue, OverlapTargets.Dynamic)]
    [InlineData(new[] { -1 }, 0, 2, "2.5", uint.MaxValue, OverlapTargets.Static)]
    [InlineData(new[] { 2 }, 0, 2, "2.5", 1u << 2, OverlapTargets.All)]
    [InlineData(new[] { 0, -1 }, 0, 2, "2.5", (1u << 1) | (1u << 3), OverlapTargets.All)]
    [InlineData(new[] { 1 }, 12, 3, "1.5", uint.MaxValue, OverlapTargets.All)]
    [InlineData(new int[0], 30, 30, "2", uint.MaxValue, OverlapTargets.All)]
    public void OverlapCircleFindsBodiesInOrderThenStatics(int[] expected, int x, int y, string radius, uint mask, OverlapTargets targets)
    {
        using var store = Scene();
        var hits = new List<OverlapHit2D>();
        store.Scene.OverlapCircle(new FPVector2(x, y), FP.Parse(radius), mask, targets, hits);
        Assert.Equal(expected, hits.Select(h => h.Body));
        Assert.Equal(expected.Length > 0, store.Scene.AnyOverlapCircle(new FPVector2(x, y), FP.Parse(radius), mask, targets));
        Assert.All(hits.Where(h => h.IsStatic), h => Assert.Same(mGround, h.Static));
        // The hit reports both the slot index and the owner number registered with it, which is
        // 100 higher.
        Assert.All(hits.Where(h => !h.IsStatic), h => Assert.Equal(100 + h.Body, h.Owner));
    }

    [Fact]
    public void OverlapQueryReusesTheCallersList()
    {
        using var store = Scene();
        // The stale entry must be gone afterwards, so the query clears the list before filling it.
        // Body 2 is exactly 1.5 away, the sum of the two radii, and is not expected: touching
        // without overlap does not count.
        var hits = new List<OverlapHit2D> { new() { Body = 99 } };
        store.Scene.OverlapCircle(new FPVector2(-FP.Half, 3), FP.Half, uint.MaxValue, OverlapTargets.All, hits);
        Assert.Equal([0], hits.Select(h => h.Body));
    }
}
