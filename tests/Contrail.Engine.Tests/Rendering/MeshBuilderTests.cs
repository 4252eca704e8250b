/*
 * Measures generated meshes to show that they contain no degenerate triangles and still cover the
 * expected surface. Area and EveryTriangleHasArea walk the index list three entries at a time, and
 * the expected areas are computed separately from the geometry of the faceted solid.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Engine.Tests;

public class MeshBuilderTests
{
    private static float Area(Mesh m)
    {
        var total = 0f;
        for (var i = 0; i < m.Indices.Count; i += 3)
        {
            var a = m.Vertices[m.Indices[i]];
            // The cross product of two edges is as long as the parallelogram they span, hence the
            // half.
            total += Vector3.Cross(m.Vertices[m.Indices[i + 1]] - a, m.Vertices[m.Indices[i + 2]] - a).Length() / 2f;
        }
        return total;
    }

    private static bool EveryTriangleHasArea(Mesh m)
    {
        for (var i = 0; i < m.Indices.Count; i += 3)
        {
            var a = m.Vertices[m.Indices[i]];
            if (Vector3.Cross(m.Vertices[m.Indices[i + 1]] - a, m.Vertices[m.Indices[i + 2]] - a).LengthSquared() <= 1e-12f)
            {
                return false;
            }
        }
        return true;
    }

    // The closed ends and repeated profile points used to produce triangles without area (a third of a
    // flat cone's triangles) and unused ring vertices, all of which the renderer paid for.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClosedSolidsHaveNoEmptyTrianglesAndKeepTheirWholeSurface(bool cone)
    {
        const float R = 1.5f;
        const float H = 2f;
        const int SEGMENTS = 64;
        var mesh = cone ? MeshBuilder.Cone(R, H, SEGMENTS, Color.White) : MeshBuilder.Cylinder(R, H, SEGMENTS, Color.White);
        Assert.True(EveryTriangleHasArea(mesh));
        // Flat faces: three vertices per triangle and none left over.
        Assert.Equal(mesh.TriangleCount * 3, mesh.Vertices.Count);
        // Area of the regular polygon that replaces the circle: for R = 1.5 and 64 segments about
        // 7.057, against 7.069 for the true disc.
        var polygon = SEGMENTS / 2f * R * R * MathF.Sin(MathF.Tau / SEGMENTS);
        // A cone has one base and a cylinder two; the cylinder's side is 64 rectangles, each as
        // wide as a polygon edge, 2R sin(π/64), and H high.
        var expected = cone
            ? polygon + ConeSide(R, H, SEGMENTS)
            : 2 * polygon + SEGMENTS * 2 * R * MathF.Sin(MathF.PI / SEGMENTS) * H;
        Assert.Equal(expected, Area(mesh), 2);
    }

    /// <summary>
    /// Takes the triangle between two neighbouring rim points and the apex at height h, and
    /// multiplies it by the number of segments.
    /// </summary>
    private static float ConeSide(float r, float h, int segments)
    {
        var a = new Vector3(r, 0, 0);
        var b = new Vector3(r * MathF.Cos(MathF.Tau / segments), r * MathF.Sin(MathF.Tau / segments), 0);
        return segments * Vector3.Cross(b - a, new Vector3(0, 0, h) - a).Length() / 2f;
    }

    [Fact]
    public void SmoothSphereKeepsSharedVerticesAndColoursWithoutEmptyTrianglesAtThePoles()
    {
        var colour = new Color(0.2f, 0.4f, 0.6f);
        var sphere = MeshBuilder.Sphere(2f, 8, 12, colour);
        Assert.True(EveryTriangleHasArea(sphere));
        // Eight rings need 9 rows, and 12 segments need 13 columns because the seam column is
        // stored twice, which gives 117 vertices.
        Assert.Equal(9 * 13, sphere.Vertices.Count);
        // A full grid has 192 triangles; at each pole one triangle of each of the 12 quads
        // collapses and is left out, leaving 168.
        Assert.Equal(12 * 2 * 8 - 2 * 12, sphere.TriangleCount);
        Assert.All(sphere.Colors, c => Assert.Equal(colour, c));
        Assert.All(sphere.Vertices, v => Assert.Equal(2f, v.Length(), 3));
    }
}
