/*
 * Checks the plane, coin, mine, bullet and arena models by the scene tree they produce: where
 * parts point, which nodes start active, and whether they agree with the rules' kinds and the
 * ground height. xUnit makes a new instance of the class for each test case, so the constructor
 * starts the headless engine before a model is built. Tests reach nodes by name, so renaming a
 * node in a model breaks them here.
 */
using System.Numerics;
using Contrail.Engine;
using Contrail.Game;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

[Collection("engine")]
public class ModelTests
{
    public ModelTests() => EngineHost.StartHeadless();

    [Theory]
    [InlineData(0.0)]
    [InlineData(1.0)]
    [InlineData(3.14159265)]
    [InlineData(5.0)]
    public void PlaneNosePointsAlongTheHeadingAndTheTailSmokeTrailsBehind(double heading)
    {
        // The heading is in radians. At 0 the flight vector comes from (cos, sin) = (1, 0), and
        // near pi from (-1, 0), so the rows cover both horizontal directions and two slanted ones.
        var a = (float)heading;
        var plane = EngineObject.Instantiate(PlaneModel.Blue);
        // The plane stands away from the origin, so a part whose position ignored its parent's
        // would fail the direction checks.
        plane.Transform.Position = new Vector3(10, 0, 20);
        plane.Transform.Rotation = Mathx.FromPlaneAngle(a);
        var flight = Mathx.FromPlane(MathF.Cos(a), MathF.Sin(a));
        var propeller = plane.Transform.FindDeep("Propeller")!;
        var smoke = plane.Transform.FindDeep("Smoke")!;
        var nose = Vector3.Normalize(propeller.Position - plane.Transform.Position);
        var tail = Vector3.Normalize(smoke.Position - plane.Transform.Position);
        // Both vectors have length one, so the dot product is the cosine of the angle between
        // them: above 0.99 means within about 8 degrees. The tail check uses -0.99 for the
        // opposite direction.
        Assert.True(Vector3.Dot(nose, flight) > 0.99f, $"nose {nose}, flight {flight}");
        Assert.True(Vector3.Dot(tail, flight) < -0.99f, $"tail {tail}, flight {flight}");
        // The propeller spins about its local Y, which must be the flight axis.
        Assert.True(MathF.Abs(Vector3.Dot(propeller.Up, flight)) > 0.99f);
    }

    [Fact]
    public void PlaneLevelFlightToTheRightIsUprightWithTheCanopyUp()
    {
        var plane = EngineObject.Instantiate(PlaneModel.Red);
        var model = plane.Transform.Find("Model")!;
        Assert.Equal(new Vector3(0, 0, 90), model.LocalEulerAngles, new ToleranceComparer());
        // The model's own +Z is the top of the plane; in level flight to the right it points up the screen (scene +Z).
        Assert.True(Vector3.Dot(model.TransformDirection(Vector3.UnitZ), Vector3.UnitZ) > 0.99f);
    }

    [Fact]
    public void PlaneViewTreeHasTheNodesTheViewsSwitch()
    {
        var plane = EngineObject.Instantiate(PlaneModel.Blue);
        var model = plane.Transform.Find("Model")!;
        Assert.True(model.Find("BluePlane")!.GameObject.ActiveSelf);
        Assert.False(model.Find("RedPlane")!.GameObject.ActiveSelf);
        // The hidden colour variant needs a propeller of its own, as each colour is a separate
        // subtree under Model.
        Assert.NotNull(model.Find("RedPlane")!.Find("Propeller"));
        Assert.False(model.Find("Shield")!.GameObject.ActiveSelf);
        Assert.False(model.Find("Fire")!.GameObject.ActiveSelf);
        Assert.NotNull(model.Find("Fire")!.GameObject.GetComponent<ParticleEmitter>());
        Assert.True(model.Find("Smoke")!.GameObject.ActiveSelf);
        Assert.False(model.Find("SmokeLow")!.GameObject.ActiveSelf);
        Assert.Equal(3, model.Find("Explosions")!.ChildCount);
        Assert.NotNull(plane.Transform.Find("CameraTarget"));
    }

    [Fact]
    public void PowerUpHasSevenCoinsInKindOrderAndOneIsShown()
    {
        // The argument is an index into Names, so 3 must show the fourth coin and hide the other
        // six.
        var p = PowerUpModels.Build(3);
        var coins = p.Transform.Find("Coins")!;
        Assert.Equal(PowerUpModels.Names, coins.Children.Select(c => c.GameObject.Name));
        Assert.Equal(new[] { false, false, false, true, false, false, false }, coins.Children.Select(c => c.GameObject.ActiveSelf));
        // Seven distinct mesh names prove that no two kinds share a coin mesh.
        Assert.Equal(7, PowerUpModels.Names.Select(n => PowerUpModels.CoinMesh(Array.IndexOf(PowerUpModels.Names, n)).Name).Distinct().Count());
    }

    // A kind added to the rules without a row in the view's table showed as the double-shot coin.
    [Fact]
    public void EveryPowerUpKindOfTheRulesShowsACoinOfItsOwn()
    {
        var kinds = PowerUpKinds.All.Select(k => k.Type).ToArray();
        var coins = kinds.Select(PowerUpModels.CoinIndex).ToArray();
        // Together with the next check this makes the mapping one-to-one: if two kinds fell on the
        // same coin, the distinct count would drop below CoinCount.
        Assert.Equal(PowerUpModels.CoinCount, coins.Distinct().Count());
        Assert.Equal(kinds.Length, PowerUpModels.CoinCount);
        // A one-to-one mapping could still be shuffled, so one pair is pinned by name.
        Assert.Equal("Rear", PowerUpModels.Names[PowerUpModels.CoinIndex(PowerUpType.BulletPatternFrontBack)]);
    }

    [Fact]
    public void MineAndBulletTemplatesCarryTheirSwitchableParts()
    {
        var mine = MineModel.Build();
        Assert.NotNull(mine.Transform.FindDeep("IndicatorBlue"));
        Assert.NotNull(mine.Transform.FindDeep("IndicatorRed"));
        foreach (var template in new[] { BulletModel.Blue, BulletModel.Red })
        {
            var bullet = EngineObject.Instantiate(template);
            Assert.True(bullet.Transform.Find("TrailHigh")!.GameObject.ActiveSelf);
            Assert.False(bullet.Transform.Find("TrailLow")!.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void ArenaMeshesFitSixteenBitIndicesAndGroundFollowsTheOutline()
    {
        var outline = ArenaBuilder.SampleOutline();
        var arena = ArenaBuilder.Build(outline);
        foreach (var r in arena.GetComponentsInChildren<MeshRenderer>(true))
        {
            // Sixteen-bit indices run from 0 to 65535, so 65536 vertices is the most one mesh can
            // address.
            Assert.True(r.Mesh!.Vertices.Count <= 65536, $"{r.Name} has {r.Mesh.Vertices.Count} vertices");
        }
        Assert.Equal(outline[10].Y, Physics.GroundHeight(outline[10].X), 3);
        // Halfway between two neighbouring samples the height must be the mean of theirs, which
        // holds only if HeightAt interpolates linearly.
        var mid = (outline[10] + outline[11]) / 2f;
        Assert.Equal(mid.Y, ArenaBuilder.HeightAt(outline, mid.X), 3);
    }

    private sealed class ToleranceComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors within the tolerance count as equal but could hash differently, so a constant
        /// hash keeps the rule that equal values have equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
