/*
 * Checks that the left and right arrow keys turn the local plane counterclockwise and clockwise as
 * the player sees it, whichever team it flies for. A ViewMatch is ticked by hand until the planes
 * fly, then one key is held for 20 ticks with ScreenHeading read before and after. Headings are
 * taken from projected screen points rather than world angles, so the camera's mirroring counts in
 * the result.
 */
using System.Numerics;
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

[Collection(ViewCollection.NAME)]
public sealed class ScreenTurnTests
{
    // The nose's direction on screen, in degrees counterclockwise from the screen's right.
    private static float ScreenHeading(PlanePrefab view)
    {
        var cam = Camera.Main!;
        cam.GetComponent<CameraMirror>()!.ApplyProjection();
        var model = view.Handler!.thePlane!.Transform;
        var centre = cam.WorldToScreenPoint(model.Position);
        var nose = cam.WorldToScreenPoint(model.Position + model.TransformDirection(-Vector3.UnitY) * 2f);
        return MathF.Atan2(nose.Y - centre.Y, nose.X - centre.X) * Mathx.RAD_TO_DEG;
    }

    [Theory]
    [InlineData(Team.Blue, KeyCode.LeftArrow, 1f)]
    [InlineData(Team.Blue, KeyCode.RightArrow, -1f)]
    [InlineData(Team.Red, KeyCode.LeftArrow, 1f)]
    [InlineData(Team.Red, KeyCode.RightArrow, -1f)]
    public void LeftTurnsTheLocalPlaneCounterclockwiseOnScreenAndRightClockwiseOnEitherSide(Team team, KeyCode key, float expectedSign)
    {
        using var match = new ViewMatch(humans: 1, localTeam: team);
        MatchScene.BuildBare();
        match.LocalSource = MatchScene.Current!.LocalInput;
        match.RunUntilPlanesFly();
        var view = PlanePrefab.GetLocalPlanePrefab()!;
        var before = ScreenHeading(view);
        var cam = Camera.Main!;
        var enemySide = new Vector3(team == Team.Blue ? 100f : -100f, 0f, view.Position.Z);
        var enemyOnTheRight = cam.WorldToScreenPoint(enemySide).X > cam.WorldToScreenPoint(view.Position).X;

        Engine.DeviceInput.SimulateKey(key, true);
        try
        {
            match.Run(20);
        }
        finally
        {
            // The simulated key belongs to the engine, not to the match, so it is released even
            // when a tick throws; otherwise it would stay held.
            Engine.DeviceInput.SimulateKey(key, false);
        }

        var turned = ScreenHeading(view) - before;
        // Wraps the difference into [-180, 180), since Atan2 jumps at 180 degrees. From 175 to
        // -175 the raw difference is -350; adding 540 gives 190, and 190 - 180 = 10, a small
        // counterclockwise turn.
        turned = (turned + 540f) % 360f - 180f;
        Assert.True(MathF.Sign(turned) == expectedSign && MathF.Abs(turned) > 5f, $"turned {turned} degrees on screen");
        // Either side starts out from its own side on the left, flying towards the enemy's on the right.
        Assert.InRange(before, -45f, 45f);
        Assert.True(enemyOnTheRight);
    }
}
