/*
 * Checks that splitting a mesh by a vertex limit loses, reorders and alters no triangle. Row
 * builds a long test mesh from spheres, and Corners turns indexed triangles into plain vertex
 * data, so that parts with their own index numbering can be compared with the whole.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Engine.Tests;

public class MeshSplitTests
{
    // A row of spheres along x, built piece by piece as the arena builds its clouds.
    private static Mesh Row(int count)
    {
        var mesh = new Mesh("row");
        var puff = MeshBuilder.Sphere(1f, 7, 10, Color.White);
        for (var i = 0; i < count; i++)
        {
            // The red channel differs from sphere to sphere, so a mixed-up colour shows in the
            // comparison.
            mesh.Append(puff, Matrix4x4.CreateTranslation(i * 10f, 0, 0), new Color(i / (float)count, 0.5f, 1f));
        }
        return mesh;
    }

    private static IEnumerable<(Vector3 P, Vector3 N, Color C)> Corners(Mesh m)
    {
        foreach (var i in m.Indices)
        {
            yield return (m.Vertices[i], m.Normals[i], m.Colors[i]);
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(64)]
    [InlineData(1024)]
    [InlineData(100000)]
    public void PartsKeepEveryTriangleInItsOrderWithinTheVertexLimit(int limit)
    {
        var mesh = Row(12);
        var parts = mesh.Split(limit);
        Assert.All(parts, p => Assert.InRange(p.Vertices.Count, 1, limit));
        Assert.Equal(Corners(mesh), parts.SelectMany(Corners));
        if (limit >= mesh.Vertices.Count)
        {
            Assert.Single(parts);
        }
    }

    [Fact]
    public void PartsOfARowBuiltAlongTheSceneLieApart()
    {
        var mesh = Row(40);
        var parts = mesh.Split(256);
        Assert.True(parts.Count > 4);
        // The whole row is about 392 long, a radius near 196, so a part must stay below roughly
        // 78.
        Assert.All(parts, p => Assert.True(p.BoundingSphere.Radius < mesh.BoundingSphere.Radius * 0.4f));
    }

    [Fact]
    public void AMeshWithoutTrianglesSplitsIntoOneEmptyPart()
    {
        var parts = new Mesh("empty").Split(16);
        Assert.Single(parts);
        Assert.Empty(parts[0].Indices);
    }
}
