/*
 * Pins down how the camera maps scene points to screen points. The tests place a camera on the Y
 * axis looking at the origin, project points of the simulation plane and compare the results.
 * Screen X grows to the right, Y grows upwards, and Z carries the depth along the view direction.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Engine.Tests;

public class CameraTests : HeadlessTest
{
    private static Camera SideCamera(float y)
    {
        var go = new GameObject("cam") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        go.Transform.Position = new Vector3(0, y, 0);
        // With +Y behind the camera and +Z as the up hint, scene +X comes out on the right of the
        // picture.
        go.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        return cam;
    }

    [Fact]
    public void CameraOutOfThePlayPlaneShowsSimulationXRightAndYUp()
    {
        var cam = SideCamera(20f);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        var right = cam.WorldToScreenPoint(Mathx.FromPlane(1, 0));
        var up = cam.WorldToScreenPoint(Mathx.FromPlane(0, 1));
        Assert.Equal(640f, centre.X, 1);
        Assert.Equal(360f, centre.Y, 1);
        Assert.Equal(20f, centre.Z, 2);
        Assert.True(right.X > centre.X);
        Assert.Equal(centre.Y, right.Y, 2);
        Assert.True(up.Y > centre.Y);
        Assert.Same(cam, Camera.Main);
    }

    [Fact]
    public void IncreasingHeadingTurnsCounterclockwiseOnScreen()
    {
        var cam = SideCamera(20f);
        var a = cam.WorldToScreenPoint(Mathx.FromPlane(1, 0));
        var b = cam.WorldToScreenPoint(Mathx.FromPlane(MathF.Cos(0.3f), MathF.Sin(0.3f)));
        var c = cam.WorldToScreenPoint(Vector3.Zero);
        // Screen y grows upwards here, so a positive cross product is a counterclockwise turn.
        var cross = (a.X - c.X) * (b.Y - c.Y) - (a.Y - c.Y) * (b.X - c.X);
        Assert.True(cross > 0);
    }

    [Fact]
    public void MirroredProjectionFlipsThePictureHorizontallyOnly()
    {
        var cam = SideCamera(20f);
        var p = Mathx.FromPlane(3, 2);
        var normal = cam.WorldToScreenPoint(p);
        // Matrices here act on row vectors, so a factor on the right applies after the projection
        // and negates only clip X. A point at screen X becomes Screen.Width - X.
        cam.ProjectionMatrix = cam.ProjectionMatrix * Matrix4x4.CreateScale(-1, 1, 1);
        var mirrored = cam.WorldToScreenPoint(p);
        Assert.Equal(Screen.Width - normal.X, mirrored.X, 2);
        Assert.Equal(normal.Y, mirrored.Y, 2);
        cam.ResetProjectionMatrix();
        Assert.Equal(normal.X, cam.WorldToScreenPoint(p).X, 2);
    }

    [Fact]
    public void PointBehindTheCameraHasNegativeDepth()
    {
        var cam = SideCamera(20f);
        // The camera sits at Y = 20 and looks towards -Y, so Y = 40 lies 20 units behind it.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 40, 0)).Z < 0);
    }
}
