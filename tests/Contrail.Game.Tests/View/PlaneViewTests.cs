/*
 * Checks how planes look to the local player: their colours, the mirrored camera, and the
 * direction of nose and wings. Each test starts a match with one human, builds the bare scene and
 * runs until the planes fly, in that order, then reads the views from the static PlanePrefab
 * table. A local Red player sees every plane in the opposite team's colours and a mirrored
 * picture, while the simulation's teams stay as they are.
 */
using System.Numerics;
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

[Collection(ViewCollection.NAME)]
public sealed unsafe class PlaneViewTests
{
    /// <summary>
    /// The table can hold empty slots, so these are dropped before the views are checked.
    /// </summary>
    private static List<PlanePrefab> Views() => PlanePrefab.PlanePrefabs.Where(v => v is not null).Select(v => v!).ToList();

    [Fact]
    public void LocalBlueHumanIsFollowedInItsOwnColoursWithoutMirror()
    {
        using var match = new ViewMatch(humans: 1, localTeam: Team.Blue);
        MatchScene.BuildBare();
        match.RunUntilPlanesFly();

        Assert.True(PlanePrefab.IsInitialized);
        var local = PlanePrefab.GetLocalPlanePrefab();
        Assert.NotNull(local);
        Assert.Equal(0, local!.EntityIndex);
        Assert.True(local.IsLocalHuman);
        Assert.All(Views().Where(v => v != local), v => Assert.False(v.IsLocalHuman));
        // For a Blue player the shown team equals the real one. The Red test below expects the
        // opposite for all six planes.
        Assert.All(Views(), v => Assert.Equal(v.Team, v.VisualTeam));
        Assert.False(GameData.FlipCamera);
        var follow = Camera.Main!.GetComponent<CamFollow>()!;
        Assert.Same(local.Handler!.thePlane!.Transform, follow.Plane);
        Assert.True(local.Handler.isPlayer);
        Assert.All(Views().Where(v => v != local), v => Assert.False(v.Handler!.isPlayer));
    }

    [Fact]
    public void LocalRedHumanSwapsEveryPlanesColoursAndMirrorsTheCamera()
    {
        using var match = new ViewMatch(humans: 1, localTeam: Team.Red);
        MatchScene.BuildBare();
        match.RunUntilPlanesFly();

        Assert.True(GameData.FlipCamera);
        Assert.True(Camera.Main!.GetComponent<CameraMirror>()!.FlipHorizontal);
        var views = Views();
        Assert.Equal(6, views.Count);
        Assert.All(views, v => Assert.True(v.ShouldReversePlaneColors));
        Assert.All(views, v => Assert.Equal(Helpers.GetOppositeTeam(v.Team), v.VisualTeam));
        foreach (var v in views)
        {
            var handler = v.Handler!;
            // Each handler carries a blue and a red model, and the visual team picks the one that
            // is active. The roll checked below follows the real team instead, so the two must not
            // be mixed up.
            var shown = v.VisualTeam == Team.Blue ? handler.bluePlane! : handler.redPlane!;
            var hidden = v.VisualTeam == Team.Blue ? handler.redPlane! : handler.bluePlane!;
            Assert.True(shown.ActiveSelf);
            Assert.False(hidden.ActiveSelf);
            // Real Red planes are still rolled half a turn about the nose, whatever colour they are shown in.
            var rolled = Vector3.Transform(Vector3.UnitZ, shown.Transform.LocalRotation).Z < -0.99f;
            Assert.Equal(v.Team == Team.Red, rolled);
        }
    }

    [Fact]
    public void NosesPointWhereThePlanesFlyAndWingsFaceTheCamera()
    {
        using var match = new ViewMatch(humans: 1);
        MatchScene.BuildBare();
        match.RunUntilPlanesFly();
        // Holding Up for 90 ticks makes the human's plane turn, so the check covers a changing
        // heading and a banked model as well as straight flight.
        match.Hold(0, up: true);
        match.Run(90);

        // A destroyed plane's model tumbles as a wreck and no longer follows its heading, so dead
        // planes are left out.
        foreach (var v in Views().Where(v => v.Alive))
        {
            var plane = match.Plane(v.EntityIndex);
            var heading = plane->Transform.Rotation.AsFloat;
            // The rules' x and y become the scene's x and z, with y towards the camera. A heading
            // of 90 degrees therefore gives (0, 0, 1).
            var flight = new Vector3(MathF.Cos(heading), 0f, MathF.Sin(heading));
            var model = v.Handler!.thePlane!.Transform;
            var nose = model.TransformDirection(-Vector3.UnitY);
            // The nose is the model's negative Y axis. A dot product of 0.98 allows about 11
            // degrees between nose and flight, which leaves room for smoothing.
            Assert.True(Vector3.Dot(nose, flight) > 0.98f, $"plane {v.EntityIndex}: nose {nose}, flight {flight}");
            var wing = model.TransformDirection(Vector3.UnitX);
            // The wing axis may lean at most 31 degrees from the vertical, about 0.857 in its Y
            // part. The absolute value accepts either side up, since Red planes are rolled by half
            // a turn.
            Assert.True(MathF.Abs(wing.Y) >= MathF.Cos(31f * Mathx.DEG_TO_RAD), $"plane {v.EntityIndex}: wing {wing}");
        }
    }
}
