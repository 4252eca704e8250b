using System.Numerics;
using Contrail.Engine;

namespace Contrail.Engine.Tests;

public class FrustumTests : HeadlessTest
{
    // The match camera: out of the play plane at +Y, looking towards −Y with scene +Z up.
    private static Frustum MatchCamera(bool mirrored)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClip = 500f;
        cam.Transform.Position = new Vector3(0, 20, 10);
        cam.Transform.LookAt(new Vector3(0, 0, 10), Vector3.UnitZ);
        if (mirrored)
        {
            cam.ProjectionMatrix *= Matrix4x4.CreateScale(-1, 1, 1);
        }
        return Frustum.FromMatrix(cam.WorldToCameraMatrix * cam.ProjectionMatrix);
    }

    [Theory]
    [InlineData(true, 0f, 0f, 10f, 0.5f)]         // straight ahead in the play plane
    [InlineData(true, 12f, 0f, 10f, 0.5f)]        // near the right edge
    [InlineData(true, -12f, 0f, 10f, 0.5f)]       // near the left edge
    [InlineData(true, 0f, -200f, 60f, 30f)]       // far scenery behind the play plane
    [InlineData(true, 30f, 0f, 10f, 20f)]         // centre outside, but the sphere reaches in
    [InlineData(false, 60f, 0f, 10f, 2f)]         // far off to the right
    [InlineData(false, 0f, 0f, 60f, 2f)]          // far above
    [InlineData(false, 0f, 40f, 10f, 5f)]         // behind the camera
    [InlineData(false, 0f, -900f, 10f, 5f)]       // beyond the far plane
    public void SpheresInViewAreKeptAndOnlyThoseWhollyOutsideAreSkipped(bool expected, float x, float y, float z, float radius)
    {
        foreach (var mirrored in new[] { false, true })
        {
            Assert.Equal(expected, MatchCamera(mirrored).Intersects(new Vector3(x, y, z), radius));
        }
    }

    [Fact]
    public void EverythingThatProjectsOntoTheScreenIsInside()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(5, 25, 30);
        cam.Transform.LookAt(new Vector3(5, 0, 30), Vector3.UnitZ);
        var frustum = Frustum.FromMatrix(cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        var random = new Random(3);
        for (var i = 0; i < 500; i++)
        {
            var p = new Vector3(random.NextSingle() * 200 - 100, random.NextSingle() * 200 - 100, random.NextSingle() * 200 - 70);
            var s = cam.WorldToScreenPoint(p);
            var onScreen = s.Z > cam.NearClip && s.Z < cam.FarClip && s.X >= 0 && s.X <= Screen.Width && s.Y >= 0 && s.Y <= Screen.Height;
            if (onScreen)
            {
                Assert.True(frustum.Intersects(p, 0.01f), $"{p} is on screen at {s}");
            }
        }
    }
}
