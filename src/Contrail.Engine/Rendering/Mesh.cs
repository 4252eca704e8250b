using System.Numerics;

namespace Contrail.Engine;

/// <summary>
/// Triangles built in code: positions, normals and per-vertex colours. The GPU copy is made the first time
/// the mesh is drawn. Triangles wind so that the cross product of their edges points out of the surface.
/// </summary>
public sealed class Mesh
{
    private readonly List<Vector3> mVertices = new();
    private readonly List<Vector3> mNormals = new();
    private readonly List<Color> mColors = new();
    private readonly List<int> mIndices = new();
    internal Raylib_cs.Mesh mGpu;
    internal bool mUploaded;
    internal IReadOnlyList<Mesh>? mDrawParts;
    private (Vector3 Center, float Radius)? mSphere;

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; }

    public IReadOnlyList<Vector3> Vertices => mVertices;

    public IReadOnlyList<Vector3> Normals => mNormals;

    public IReadOnlyList<Color> Colors => mColors;

    public IReadOnlyList<int> Indices => mIndices;

    public int TriangleCount => mIndices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        EnsureEditable();
        mVertices.Add(position);
        mNormals.Add(normal);
        mColors.Add(color);
        return mVertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        EnsureEditable();
        mIndices.Add(a);
        mIndices.Add(b);
        mIndices.Add(c);
    }

    /// <summary>A flat-shaded triangle with its own three vertices.</summary>
    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitZ;
        AddTriangle(AddVertex(a, n, color), AddVertex(b, n, color), AddVertex(c, n, color));
    }

    /// <summary>A flat quad a-b-c-d (in winding order).</summary>
    public void AddFlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        AddFlatTriangle(a, b, c, color);
        AddFlatTriangle(a, c, d, color);
    }

    /// <summary>Copies another mesh into this one, transformed and optionally tinted.</summary>
    public void Append(Mesh other, Matrix4x4 transform, Color? tint = null)
    {
        var baseIndex = mVertices.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (var i = 0; i < other.mVertices.Count; i++)
        {
            var n = Vector3.TransformNormal(other.mNormals[i], normalMatrix);
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitZ;
            var c = tint is { } t ? other.mColors[i] * t : other.mColors[i];
            AddVertex(Vector3.Transform(other.mVertices[i], transform), n, c);
        }
        var flip = transform.GetDeterminant() < 0;
        for (var i = 0; i < other.mIndices.Count; i += 3)
        {
            if (flip)
            {
                AddTriangle(baseIndex + other.mIndices[i], baseIndex + other.mIndices[i + 2], baseIndex + other.mIndices[i + 1]);
            }
            else
            {
                AddTriangle(baseIndex + other.mIndices[i], baseIndex + other.mIndices[i + 1], baseIndex + other.mIndices[i + 2]);
            }
        }
    }

    public void Append(Mesh other) => Append(other, Matrix4x4.Identity);

    /// <summary>
    /// The triangles cut into consecutive runs, in their order, each a mesh of at most
    /// <paramref name="maxVerticesPerPart"/> vertices (a vertex used by several runs is copied into each).
    /// Meshes built piece by piece along the scene are cut into parts that lie apart, which the renderer then
    /// culls one by one.
    /// </summary>
    public IReadOnlyList<Mesh> Split(int maxVerticesPerPart)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxVerticesPerPart, 3);
        var parts = new List<Mesh>();
        var part = new Mesh($"{Name}#0");
        var map = new Dictionary<int, int>();
        for (var i = 0; i + 2 < mIndices.Count; i += 3)
        {
            var fresh = 0;
            for (var k = 0; k < 3; k++)
            {
                if (!map.ContainsKey(mIndices[i + k]) && (k < 1 || mIndices[i + k] != mIndices[i]) && (k < 2 || mIndices[i + k] != mIndices[i + 1]))
                {
                    fresh++;
                }
            }
            if (part.mVertices.Count + fresh > maxVerticesPerPart)
            {
                parts.Add(part);
                part = new Mesh($"{Name}#{parts.Count}");
                map.Clear();
            }
            var a = PartVertex(part, map, mIndices[i]);
            var b = PartVertex(part, map, mIndices[i + 1]);
            var c = PartVertex(part, map, mIndices[i + 2]);
            part.AddTriangle(a, b, c);
        }
        if (part.mIndices.Count > 0 || parts.Count == 0)
        {
            parts.Add(part);
        }
        return parts;
    }

    private int PartVertex(Mesh part, Dictionary<int, int> map, int index)
    {
        if (!map.TryGetValue(index, out var local))
        {
            local = part.AddVertex(mVertices[index], mNormals[index], mColors[index]);
            map[index] = local;
        }
        return local;
    }

    /// <summary>The smallest box around the vertices (model space).</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (mVertices.Count == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mVertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    /// <summary>A sphere around the vertices (model space), kept until the mesh changes; renderers cull with it.</summary>
    public (Vector3 Center, float Radius) BoundingSphere
    {
        get
        {
            if (mSphere is { } cached)
            {
                return cached;
            }
            var (min, max) = Bounds();
            var center = (min + max) * 0.5f;
            var radius2 = 0f;
            foreach (var v in mVertices)
            {
                radius2 = MathF.Max(radius2, Vector3.DistanceSquared(v, center));
            }
            var sphere = (center, MathF.Sqrt(radius2));
            mSphere = sphere;
            return sphere;
        }
    }

    private void EnsureEditable()
    {
        mSphere = null;
        if (mUploaded)
        {
            throw new InvalidOperationException($"mesh '{Name}' was already uploaded and can no longer change");
        }
    }
}
