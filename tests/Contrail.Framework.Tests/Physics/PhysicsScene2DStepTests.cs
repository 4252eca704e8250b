/*
 * Checks one step of the 2D physics scene: how bodies move, which contacts are reported and in
 * what order, and which bodies, layers and triggers count. The tests fill the slots of a BodyStore
 * through Place, step it, and compare contacts or transforms. In the contact strings, D0-2 is the
 * pair of bodies 0 and 2, and S1-0 is body 1 against the static collider with id 0.
 */
namespace Contrail.Framework.Tests;

public class PhysicsScene2DStepTests
{
    private static StaticCollider2D Wall(int id, int x, int layer = 0, bool trigger = false) => new()
    {
        ColliderId = id,
        Type = StaticShape2DType.Box,
        Position = new FPVector2(x, 0),
        Extents = new FPVector2(1, 10),
        Layer = layer,
        IsTrigger = trigger,
    };

    [Fact]
    public void StepMovesByVelocityAndTurnsByAngularVelocityWithoutGravity()
    {
        using var store = new BodyStore(1);
        store.Place(0, Shape2D.Circle(1), new FPVector2(1, 2), FP.One);
        store.Body(0).Velocity = new FPVector2(6, -3);
        store.Body(0).AngularVelocity = FP.Two;
        // Half a unit of time gives x = 1 + 6 * 0.5 = 4, y = 2 - 3 * 0.5 = 0.5 and rotation 1 + 2
        // * 0.5 = 2.
        store.Step(FP.Half);
        Assert.Equal(new FPVector2(4, FP.Parse("0.5")), store.Transform(0).Position);
        Assert.Equal(FP.Two, store.Transform(0).Rotation);
        Assert.Equal(new FPVector2(6, -3), store.Body(0).Velocity);
    }

    [Fact]
    public void ContactsAreTestedAfterTheMove()
    {
        using var store = new BodyStore(2);
        store.Place(0, Shape2D.Circle(1), FPVector2.Zero);
        store.Place(1, Shape2D.Circle(1), new FPVector2(5, 0));
        // The circles start 5 apart, beyond their summed radii of 2. Moving by -70 / 20 = -3.5
        // brings body 1 to about x = 1.5, so the contact exists only on the new positions.
        store.Body(1).Velocity = new FPVector2(-70, 0);
        Assert.Single(store.Step(FP.FromFraction(1, 20)).Dynamic);
    }

    [Fact]
    public void ReportsComeInBodyOrderThenStaticsByBodyAndCollider()
    {
        // Body 3 lies left of body 0, so a sweep along X meets the pairs out of body order.
        using var store = new BodyStore(5, Wall(0, 20), Wall(1, -20), Wall(2, 21));
        // Bodies 0, 2 and 3 are 1, 2 and 3 apart, under the summed radii of 4, so they form three
        // dynamic pairs. Bodies 1 and 4 reach only walls.
        store.Place(0, Shape2D.Circle(2), new FPVector2(1, 0));
        store.Place(1, Shape2D.Circle(2), new FPVector2(FP.Parse("19.5"), 0));
        store.Place(2, Shape2D.Circle(2), new FPVector2(2, 0));
        store.Place(3, Shape2D.Circle(2), new FPVector2(-1, 0));
        store.Place(4, Shape2D.Circle(2), new FPVector2(-20, 0));
        var contacts = store.Step();
        Assert.Equal(["D0-2", "D0-3", "D2-3", "S1-0", "S1-2", "S4-1"], contacts.Order);
        Assert.Equal(100, contacts.Dynamic[0].OwnerA);
        Assert.Equal(102, contacts.Dynamic[0].OwnerB);
        Assert.Equal(101, contacts.Static[0].Owner);
    }

    [Theory]
    [InlineData(new[] { 6, 10 }, "35")]
    [InlineData(new[] { 5, 6, 10 }, "20")]
    [InlineData(new[] { 0, 10 }, "-99.8")]
    [InlineData(new int[0], "-101")]
    public void LongGroundOutlinesFindEveryEdgeNearABodyInColliderOrder(int[] expected, string x)
    {
        var statics = new List<StaticCollider2D>();
        for (var i = 0; i < 10; i++)
        {
            // Neighbours share an end point: x = 20 ends edge 5 and starts edge 6, so a body there
            // must report both.
            statics.Add(new StaticCollider2D
            {
                ColliderId = i,
                Type = StaticShape2DType.Edge,
                Position = new FPVector2(-100 + (20 * i), 0),
                End = new FPVector2(-80 + (20 * i), 0),
            });
        }
        // Spans all ten short edges. A body at x = 35 is 135 away from its start, so a search that
        // looked only at nearby start points would miss it.
        statics.Add(new StaticCollider2D
        {
            ColliderId = 10,
            Type = StaticShape2DType.Edge,
            Position = new FPVector2(-100, FP.Parse("0.3")),
            End = new FPVector2(100, FP.Parse("0.3")),
        });
        using var store = new BodyStore(1, [.. statics]);
        // At y = 0.2 the circle is 0.2 from the short edges and 0.1 from the long one, within its
        // radius of 0.5. At x = -101 the nearest end is just over 1 away, so nothing is reported.
        store.Place(0, Shape2D.Circle(FP.Half), new FPVector2(FP.Parse(x), FP.Parse("0.2")));
        Assert.Equal(expected, store.Step().Static.Select(c => c.Collider.ColliderId));
    }

    [Fact]
    public void LayerMatrixFiltersDynamicAndStaticPairs()
    {
        using var store = new BodyStore(3, Wall(0, 0, layer: 2));
        // Switching off 0-1 removes both dynamic pairs with body 1, and switching off 1-2 removes
        // its contact with the wall, which is in layer 2.
        store.Settings.SetLayersCollide(0, 1, false);
        store.Settings.SetLayersCollide(1, 2, false);
        store.Place(0, Shape2D.Circle(2), FPVector2.Zero, layer: 0);
        store.Place(1, Shape2D.Circle(2), FPVector2.One, layer: 1);
        store.Place(2, Shape2D.Circle(2), new FPVector2(-1, 0), layer: 0);
        var contacts = store.Step();
        Assert.Equal(["D0-2", "S0-0", "S2-0"], contacts.Order);
    }

    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, true, false)]
    [InlineData(true, false, false, true)]
    public void ContactIsATriggerWhenEitherSideIs(bool expected, bool firstTrigger, bool secondTrigger, bool staticTrigger)
    {
        using var store = new BodyStore(2, Wall(0, 0, trigger: staticTrigger));
        store.Place(0, Shape2D.Circle(1), FPVector2.Zero, trigger: firstTrigger);
        store.Place(1, Shape2D.Circle(1), FPVector2.One, trigger: secondTrigger);
        var contacts = store.Step();
        Assert.Equal(firstTrigger || secondTrigger, contacts.Dynamic.Single().IsTrigger);
        // Statics are sorted by body, so Static[0] belongs to body 0 and secondTrigger has no say
        // in it.
        Assert.Equal(expected && (staticTrigger || firstTrigger), contacts.Static[0].IsTrigger);
    }

    [Fact]
    public void InactiveDisabledAndShapelessBodiesTakeNoPart()
    {
        using var store = new BodyStore(4, Wall(0, 0));
        store.Place(0, Shape2D.Circle(1), FPVector2.Zero);
        store.Place(1, Shape2D.Circle(1), FPVector2.Zero);
        store.Place(2, Shape2D.Circle(1), FPVector2.Zero);
        store.Place(3, Shape2D.Circle(1), FPVector2.Zero);
        // All four bodies sit on one spot, so one that wrongly took part would add a contact with
        // body 3 or the wall.
        store.Active(0) = false;
        store.Body(1).Enabled = false;
        store.Body(2).Shape = default;
        store.Body(0).Velocity = FPVector2.One;
        var contacts = store.Step(FP.One);
        Assert.Equal(["S3-0"], contacts.Order);
        Assert.Equal(FPVector2.Zero, store.Transform(0).Position);
        var hits = new List<OverlapHit2D>();
        store.Scene.OverlapCircle(FPVector2.Zero, FP.One, uint.MaxValue, OverlapTargets.Dynamic, hits);
        Assert.Equal([3], hits.Select(h => h.Body));
    }

    [Fact]
    public void ReplacingTheShapeBetweenStepsTakesEffect()
    {
        using var store = new BodyStore(2);
        store.Place(0, Shape2D.Box(new FPVector2(1, FP.Half)), FPVector2.Zero);
        store.Place(1, Shape2D.Circle(FP.Half), new FPVector2(0, 2));
        Assert.Empty(store.Step().Dynamic);
        // The other circle's lowest point is at y = 1.5, out of the box's reach but within a
        // radius of 2. A scene that kept the earlier shape or bounds would miss the contact.
        store.Body(0).Shape = Shape2D.Circle(2);
        Assert.Single(store.Step().Dynamic);
        store.Body(0).Shape = Shape2D.Box(new FPVector2(1, FP.Half));
        Assert.Empty(store.Step().Dynamic);
    }

    [Fact]
    public void ListenerChangesDuringDispatchDoNotAlterThisStepsReports()
    {
        using var store = new BodyStore(3);
        store.Place(0, Shape2D.Circle(2), FPVector2.Zero);
        store.Place(1, Shape2D.Circle(1), FPVector2.One);
        store.Place(2, Shape2D.Circle(1), new FPVector2(0, 1));
        var listener = new ShrinkingListener(store);
        // The centres are about 1.41, 1 and 1 apart against summed radii of 3, 3 and 2, so three
        // pairs overlap when the step begins.
        store.Scene.Step(store.Settings, FP.Zero, listener);
        Assert.Equal(3, listener.Count);
    }

    private sealed class ShrinkingListener(BodyStore store) : IPhysicsContactListener
    {
        public int Count { get; private set; }

        public void OnDynamicContact(in DynamicContact2D contact)
        {
            Count++;
            // Already the first report shrinks body 0 to almost nothing while other pairs are
            // still waiting to be reported.
            store.Body(0).Shape = Shape2D.Circle(FP.Epsilon);
        }

        public void OnStaticContact(in StaticContact2D contact)
        {
        }
    }
}
