/*
 * Covers the transform hierarchy and the rotation helpers it is used with: reparenting, conversion
 * between local and world space, Euler angles, headings and LookAt. Near and SameRotation compare
 * with a tolerance, since the results pass through several float operations. Expected values are
 * either worked out by hand or obtained by a second route through the same transforms, such as a
 * conversion and its inverse.
 */
using System.Numerics;
using Contrail.Engine;
using CsCheck;

namespace Contrail.Engine.Tests;

public class TransformTests : HeadlessTest
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The dot
    /// product is the cosine of half the angle between them, so 0.9999 allows about 1.6 degrees.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsTheWorldPoseOnlyWhenAsked(bool keepWorld)
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(3, -2, 5);
        parent.Transform.Rotation = Mathx.Euler(10, 70, -30);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        child.Transform.Position = new Vector3(-1, 4, 2);
        child.Transform.Rotation = Mathx.Euler(0, 0, 45);
        var position = child.Transform.Position;
        var rotation = child.Transform.Rotation;

        child.Transform.SetParent(parent.Transform, keepWorld);

        if (keepWorld)
        {
            Near(position, child.Transform.Position);
            SameRotation(rotation, child.Transform.Rotation);
            // The parent is scaled by 2, so keeping the world size means the child's local scale
            // has to make up for it with 0.5.
            Near(Vector3.One, child.Transform.LossyScale);
        }
        else
        {
            // Without keepWorld the old numbers are kept as local values and now count from the
            // parent, which moves the child in the world.
            Near(new Vector3(-1, 4, 2), child.Transform.LocalPosition);
            Near(parent.Transform.TransformPoint(new Vector3(-1, 4, 2)), child.Transform.Position);
        }
    }

    [Fact]
    public void WorldAndLocalPointConversionsAreInverse()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.Transform);
        // The leaf keeps its default local pose, so its conversions go through the poses of both
        // ancestors.
        var leaf = new GameObject("leaf", mid.Transform);
        var f = Gen.Float[-50f, 50f];
        Gen.Select(f, f, f, f, f, f).Sample((a, b, c, x, y, z) =>
        {
            root.Transform.Position = new Vector3(a, b, c);
            root.Transform.Rotation = Mathx.Euler(a * 3, b * 3, c * 3);
            mid.Transform.LocalPosition = new Vector3(c, a, b);
            mid.Transform.LocalRotation = Mathx.Euler(x, y, z);
            mid.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
            var p = new Vector3(x, y, z);
            // Looser than the default tolerance, because coordinates up to 50 pass through two
            // rotations, a scale and their inverses.
            Near(p, leaf.Transform.InverseTransformPoint(leaf.Transform.TransformPoint(p)), 1e-2f);
            // Ties TransformPoint to the matrix, so that both ways of reaching world space agree.
            Near(Vector3.Transform(p, leaf.Transform.LocalToWorldMatrix), leaf.Transform.TransformPoint(p), 1e-2f);
        }, iter: 200, threads: 1);
    }

    [Fact]
    public void WorldPositionSetOnAChildIsWhereItEnds()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var child = new GameObject("child", parent.Transform);
        child.Transform.Position = new Vector3(10, 0, 5);
        Near(new Vector3(10, 0, 5), child.Transform.Position);
        // A rotation of 90° about Y turns local +X onto world −Z, so world +Z is local −X.
        Near(new Vector3(-5, 0, 0), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 250f, 0f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(20f, 40f, 60f)]
    [InlineData(300f, 10f, 170f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        // Compares rotations as well as angles, since different angle triples can describe the
        // same rotation.
        SameRotation(q, Mathx.Euler(Mathx.ToEuler(q)));
        var e = Mathx.ToEuler(q);
        // An input of 300 has to come back as 300, not as -60.
        Assert.Equal(x, e.X, 1);
        Assert.Equal(y, e.Y, 1);
        Assert.Equal(z, e.Z, 1);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(1.5707963)]
    [InlineData(3.14159265)]
    [InlineData(4.5)]
    public void SimulationHeadingTurnsTheLocalXAxisOntoTheFlightDirection(double heading)
    {
        var a = (float)heading;
        var go = new GameObject("plane");
        go.Transform.Rotation = Mathx.FromPlaneAngle(a);
        // At a heading of a quarter turn, cosine and sine are 0 and 1, so the local X axis must
        // point along the plane's second axis.
        Near(Mathx.FromPlane(MathF.Cos(a), MathF.Sin(a)), go.Transform.Right, 1e-4f);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTargetWithUpTowardsTheHint()
    {
        var go = new GameObject("eye");
        go.Transform.Position = new Vector3(0, 20, 0);
        // The hint is perpendicular to the line of sight here, so the resulting up axis equals it
        // exactly instead of merely leaning towards it.
        go.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        Near(-Vector3.UnitY, go.Transform.Forward);
        Near(Vector3.UnitZ, go.Transform.Up);
        Near(Vector3.UnitX, go.Transform.Right);
    }

    [Fact]
    public void ATransformCannotBecomeItsOwnAncestor()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.Transform);
        // b already hangs below a, so this would close a loop, and a walk up the parents would not
        // end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
