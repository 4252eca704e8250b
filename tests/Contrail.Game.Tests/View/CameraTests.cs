/*
 * Checks the follow camera and its left-right mirror against a plane view posed by hand, with no
 * match running. The constructor builds a camera object carrying both components and a separate
 * plane view; a test then points the follower at that view, poses it with FlyAt and calls the
 * follower's Step itself, so that it controls the time that passes. The simulation's X and Y
 * become the world's X and Z, which makes Z the height in the arena and Y the distance of the
 * camera from the play plane.
 */
using System.Numerics;
using Contrail.Engine;
using Contrail.Framework;
using Contrail.Simulation;
using Plane = Contrail.Simulation.Plane;

namespace Contrail.Game.Tests;

[Collection(ViewCollection.NAME)]
public sealed unsafe class CameraTests : IDisposable
{
    private readonly Camera mCamera;
    private readonly CamFollow mFollow;
    private readonly PlanePrefab mView;

    public CameraTests()
    {
        EngineHost.StartHeadless();
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        mCamera = cameraObject.AddComponent<Camera>();
        mFollow = cameraObject.AddComponent<CamFollow>();
        cameraObject.AddComponent<CameraMirror>();
        var planeObject = new GameObject("PlaneView");
        mView = planeObject.AddComponent<PlanePrefab>();
        EngineHost.Step(1f / 60f);
    }

    /// <summary>
    /// The restart also clears GameData.FlipCamera, which the mirror test can leave true.
    /// </summary>
    public void Dispose() => EngineHost.StartHeadless();

    /// <summary>
    /// Converts to fixed point with 16 fractional bits, rounded to the nearest step: 1.5 becomes
    /// raw 98304.
    /// </summary>
    private static FP F(float value) => FP.FromRaw((long)MathF.Round(value * 65536f));

    /// <summary>
    /// Poses the plane in both places the camera depends on: the velocity goes into the simulation
    /// frame, the position into the frame and the view's transform. The simulation's Y of 30 lands
    /// on world Z 30, with world Y left at 0.
    /// </summary>
    private void FlyAt(Vector2 position, Vector2 velocity)
    {
        var plane = new Plane();
        plane.Transform.Position = new FPVector2(F(position.X), F(position.Y));
        plane.PhysicsBody.Velocity = new FPVector2(F(velocity.X), F(velocity.Y));
        plane.Alive = true;
        mView.SetCurrentFrame(&plane);
        mView.Transform.Position = new Vector3(position.X, 0f, position.Y);
    }

    /// <summary>
    /// The expected distances fit speed plus 5, held between 15 and 25: speed 14 gives 19, 5 is
    /// raised to 15 and 50 is cut to 25. The aim's Z of 20 is the plane's 30 less 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 15f)]
    [InlineData(5f, 15f)]
    [InlineData(14f, 19f)]
    [InlineData(50f, 25f)]
    public void TheCameraStandsOutOfThePlayPlaneByTheClampedSpeed(float speed, float expectedOut)
    {
        mFollow.Plane = mView.Transform;
        FlyAt(new Vector2(10f, 30f), new Vector2(speed, 0f));
        mFollow.Step(1f / 60f);

        var aim = mFollow.GetTargerPos();

        Assert.Equal(10f, aim.X, 3);
        Assert.Equal(expectedOut, aim.Y, 3);
        Assert.Equal(20f, aim.Z, 3);
    }

    /// <summary>
    /// Three moves tell the cases apart: the first step with a plane lands on the aim at once, a
    /// shift of 5 units ends strictly between old and new, and a jump of over 100 units lands at
    /// once again.
    /// </summary>
    [Fact]
    public void AFarRespawnMovesTheCameraInOneStepAndANearOneSmoothly()
    {
        mFollow.Plane = mView.Transform;
        FlyAt(new Vector2(0f, 30f), new Vector2(15f, 0f));
        mFollow.Step(1f / 60f);
        Assert.Equal(mFollow.GetTargerPos(), mCamera.Transform.Position);

        FlyAt(new Vector2(5f, 30f), new Vector2(15f, 0f));
        mFollow.Step(1f / 60f);
        var smoothed = mCamera.Transform.Position;
        Assert.True(smoothed.X > 0f && smoothed.X < 5f, $"camera at {smoothed}");

        FlyAt(new Vector2(120f, 40f), new Vector2(15f, 0f));
        mFollow.Step(1f / 60f);
        Assert.Equal(mFollow.GetTargerPos(), mCamera.Transform.Position);
        // A dot product above 0.999 means the camera faces the plane to within about 2.6 degrees,
        // so the jump has to turn it as well as move it.
        Assert.True(Vector3.Dot(mCamera.Transform.Forward, Vector3.Normalize(mView.Transform.Position - mCamera.Transform.Position)) > 0.999f);
    }

    [Fact]
    public void WithoutAFollowedNodeTheCameraStaysWhereItIs()
    {
        mCamera.Transform.Position = new Vector3(3f, 40f, 7f);
        mFollow.Step(1f / 60f);
        Assert.Equal(new Vector3(3f, 40f, 7f), mCamera.Transform.Position);
        // With no plane to follow, the aim is the camera's own position, so a step has nowhere to
        // move it.
        Assert.Equal(mCamera.Transform.Position, mFollow.GetTargerPos());
    }

    [Fact]
    public void AfterDestructionTheCameraGlidesTowardsTheWreckView()
    {
        mFollow.Plane = mView.Transform;
        FlyAt(new Vector2(0f, 30f), new Vector2(15f, 0f));
        mFollow.Step(1f / 60f);
        var before = mCamera.Transform.Position;
        mFollow.TargetAlive = false;

        // A step of 0.1 s covers a tenth of the way to the wreck aim, which the Lerp below repeats
        // from the position saved before it.
        mFollow.Step(0.1f);

        var aim = mView.Transform.Position + mFollow.DeadOffset;
        Assert.Equal(aim, mFollow.GetTargerPos());
        Assert.Equal(Vector3.Lerp(before, aim, 0.1f), mCamera.Transform.Position);
    }

    [Fact]
    public void TheWreckCameraNeverRisesAboveTheWreckOrLooksDownOnTheArena()
    {
        // Regression: after being shot down the camera swung overhead and showed the arena as a thin slab with
        // nothing beyond it.
        mFollow.Plane = mView.Transform;
        FlyAt(new Vector2(40f, 30f), new Vector2(20f, 0f));
        mFollow.Step(1f / 60f);
        mFollow.TargetAlive = false;
        // The forward vector has length 1, so its downward part is the sine of the pitch: 5
        // degrees allows about 0.087.
        var maxDown = MathF.Sin(MathF.PI / 180f * 5f);
        for (var i = 0; i < 600; i++)
        {
            // The wreck falls and drifts; the camera follows it for ten seconds.
            mView.Transform.Position += new Vector3(0.05f, 0f, -0.03f);
            mFollow.Step(1f / 60f);
            var camera = mCamera.Transform;
            Assert.True(camera.Position.Z <= mView.Transform.Position.Z + 0.01f, $"frame {i}: camera at {camera.Position} above the wreck {mView.Transform.Position}");
            var forward = camera.Forward;
            Assert.True(-forward.Z <= maxDown, $"frame {i}: the camera looks down ({forward})");
            // The play plane lies at Y 0 and the camera on its positive side, so looking at it
            // means a strongly negative Y.
            Assert.True(forward.Y < -0.8f, $"frame {i}: the camera turned away from the play plane ({forward})");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FlipCameraMirrorsThePictureLeftToRight(bool flip)
    {
        GameData.FlipCamera = flip;
        mCamera.Transform.Position = new Vector3(0f, 20f, 0f);
        // Looking at the origin with Z as up, an unmirrored camera shows world +X on the right and
        // +Z at the top. Mirroring must swap only the first, which is why a point on each axis is
        // projected.
        mCamera.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        EngineHost.Step(1f / 60f);
        var mirror = mCamera.GetComponent<CameraMirror>()!;

        mirror.ApplyProjection();

        Assert.Equal(flip, mirror.FlipHorizontal);
        var right = mCamera.WorldToScreenPoint(new Vector3(5f, 0f, 0f));
        var up = mCamera.WorldToScreenPoint(new Vector3(0f, 0f, 5f));
        Assert.Equal(flip, right.X < Screen.Width / 2f);
        Assert.True(up.Y > Screen.Height / 2f);
    }
}
