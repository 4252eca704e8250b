using System.Numerics;

namespace Contrail.Engine;

/// <summary>
/// Shapes built in code: boxes, solids of revolution (lathe), spheres, extruded outlines and terrain
/// strips. Compose them with <see cref="Mesh.Append(Mesh, Matrix4x4, Color?)"/>.
/// </summary>
public static class MeshBuilder
{
    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size, Color color)
    {
        var m = new Mesh("box");
        var h = size / 2f;
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        m.AddFlatQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);
        m.AddFlatQuad(P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), P(-1, -1, -1), color);
        m.AddFlatQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color);
        m.AddFlatQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color);
        m.AddFlatQuad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), color);
        m.AddFlatQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color);
        return m;
    }

    /// <summary>
    /// A solid of revolution about the Z axis. The profile lists (radius, z) from one end to the other;
    /// a radius of 0 closes that end. Colours may vary along the profile.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments, Func<int, Color> colorAt, bool smooth = true)
    {
        var m = new Mesh("lathe");
        var n = profile.Count;
        var normals2 = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var prev = profile[Math.Max(0, i - 1)];
            var next = profile[Math.Min(n - 1, i + 1)];
            var t = next - prev;
            var nn = new Vector2(t.Y, -t.X);
            normals2[i] = nn.LengthSquared() > 0 ? Vector2.Normalize(nn) : new Vector2(0, profile[i].Y >= profile[n / 2].Y ? 1 : -1);
        }
        var ring = new int[n, segments + 1];
        for (var i = 0; i < n; i++)
        {
            for (var j = 0; j <= segments; j++)
            {
                var a = j * MathF.Tau / segments;
                var (s, c) = MathF.SinCos(a);
                var p = profile[i];
                var nrm = new Vector3(normals2[i].X * c, normals2[i].X * s, normals2[i].Y);
                ring[i, j] = m.AddVertex(new Vector3(p.X * c, p.X * s, p.Y), nrm, colorAt(i));
            }
        }
        for (var i = 0; i < n - 1; i++)
        {
            for (var j = 0; j < segments; j++)
            {
                int a = ring[i, j], b = ring[i, j + 1], c = ring[i + 1, j + 1], d = ring[i + 1, j];
                if (smooth)
                {
                    m.AddTriangle(a, b, c);
                    m.AddTriangle(a, c, d);
                }
                else
                {
                    var v = m.Vertices;
                    m.AddFlatQuad(v[a], v[b], v[c], v[d], m.Colors[a]);
                }
            }
        }
        return m;
    }

    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments, Color color, bool smooth = true) =>
        Lathe(profile, segments, _ => color, smooth);

    public static Mesh Sphere(float radius, int rings, int segments, Color color)
    {
        var profile = new List<Vector2>();
        for (var i = 0; i <= rings; i++)
        {
            var a = -MathF.PI / 2f + MathF.PI * i / rings;
            profile.Add(new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a)));
        }
        profile[0] = new Vector2(0, -radius);
        profile[^1] = new Vector2(0, radius);
        return Lathe(profile, segments, color);
    }

    /// <summary>A cylinder along Z from 0 to height, closed at both ends.</summary>
    public static Mesh Cylinder(float radius, float height, int segments, Color color) =>
        Lathe(new[] { new Vector2(0, 0), new Vector2(radius, 0), new Vector2(radius, 0), new Vector2(radius, height), new Vector2(radius, height), new Vector2(0, height) }, segments, color, false);

    /// <summary>A cone along Z from a base of the radius at 0 to a tip at height.</summary>
    public static Mesh Cone(float radius, float height, int segments, Color color) =>
        Lathe(new[] { new Vector2(0, 0), new Vector2(radius, 0), new Vector2(radius, 0), new Vector2(0, height) }, segments, color, false);

    /// <summary>
    /// A flat outline in the X–Y plane (counterclockwise seen from +Z, star-shaped around its centroid)
    /// extruded along Z by the thickness, centred on z = 0.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float thickness, Color color, Color? sideColor = null)
    {
        var m = new Mesh("extrude");
        var h = thickness / 2f;
        var centroid = Vector2.Zero;
        foreach (var p in outline)
        {
            centroid += p;
        }
        centroid /= outline.Count;
        var side = sideColor ?? color;
        for (var i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            m.AddFlatTriangle(new Vector3(centroid, h), new Vector3(a, h), new Vector3(b, h), color);
            m.AddFlatTriangle(new Vector3(centroid, -h), new Vector3(b, -h), new Vector3(a, -h), color);
            m.AddFlatQuad(new Vector3(a, -h), new Vector3(b, -h), new Vector3(b, h), new Vector3(a, h), side);
        }
        return m;
    }

    /// <summary>A regular star outline (points, outer and inner radius), counterclockwise, first point up (+Y).</summary>
    public static List<Vector2> StarOutline(int points, float outer, float inner)
    {
        var list = new List<Vector2>();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = MathF.PI / 2f + i * MathF.PI / points;
            list.Add(new Vector2(r * MathF.Cos(a), r * MathF.Sin(a)));
        }
        return list;
    }

    /// <summary>A regular polygon outline, counterclockwise.</summary>
    public static List<Vector2> CircleOutline(int segments, float radius)
    {
        var list = new List<Vector2>();
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            list.Add(new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a)));
        }
        return list;
    }

    /// <summary>
    /// Terrain seen from the side: an outline of (x, height) points sorted by x, filled down to a base height,
    /// with a front face at y = front (facing +Y) and a top surface running back to y = back. Colours come from
    /// layers below the surface: each (depth below the surface, colour) pair, shallowest first. With back equal
    /// to front there is no top surface (far scenery that the camera never looks down on).
    /// </summary>
    public static Mesh Terrain(IReadOnlyList<Vector2> outline, float baseHeight, float front, float back,
        IReadOnlyList<(float Depth, Color Color)> layers, Color topColor, Color backTopColor, float noise = 0.05f)
    {
        var m = new Mesh("terrain");
        for (var i = 0; i < outline.Count - 1; i++)
        {
            var p0 = outline[i];
            var p1 = outline[i + 1];
            // Front face, in horizontal bands so that the colour layers follow the surface.
            var prevDepth = 0f;
            var prevColor0 = Vary(layers[0].Color, p0.X, noise);
            var prevColor1 = Vary(layers[0].Color, p1.X, noise);
            for (var l = 0; l <= layers.Count; l++)
            {
                var depth = l < layers.Count ? layers[l].Depth : float.MaxValue;
                var c0 = l < layers.Count ? Vary(layers[l].Color, p0.X, noise) : prevColor0;
                var c1 = l < layers.Count ? Vary(layers[l].Color, p1.X, noise) : prevColor1;
                var zTop0 = p0.Y - prevDepth;
                var zTop1 = p1.Y - prevDepth;
                var zBot0 = MathF.Max(baseHeight, p0.Y - depth);
                var zBot1 = MathF.Max(baseHeight, p1.Y - depth);
                if (zTop0 > baseHeight || zTop1 > baseHeight)
                {
                    var a = m.AddVertex(new Vector3(p0.X, front, zBot0), Vector3.UnitY, c0);
                    var b = m.AddVertex(new Vector3(p1.X, front, zBot1), Vector3.UnitY, c1);
                    var c = m.AddVertex(new Vector3(p1.X, front, MathF.Max(baseHeight, zTop1)), Vector3.UnitY, prevColor1);
                    var d = m.AddVertex(new Vector3(p0.X, front, MathF.Max(baseHeight, zTop0)), Vector3.UnitY, prevColor0);
                    m.AddTriangle(a, d, c);
                    m.AddTriangle(a, c, b);
                }
                prevDepth = depth;
                prevColor0 = c0;
                prevColor1 = c1;
                if (zBot0 <= baseHeight && zBot1 <= baseHeight)
                {
                    break;
                }
            }
            if (back >= front)
            {
                continue;
            }
            // Top surface running back from the edge.
            var t0 = Vary(topColor, p0.X, noise);
            var t1 = Vary(topColor, p1.X, noise);
            var edge = Vector3.Normalize(new Vector3(p1.X - p0.X, 0, p1.Y - p0.Y));
            var up = Vector3.Normalize(Vector3.Cross(edge, Vector3.UnitY) * -1f);
            if (up.Z < 0)
            {
                up = -up;
            }
            var ta = m.AddVertex(new Vector3(p0.X, front, p0.Y), up, t0);
            var tb = m.AddVertex(new Vector3(p1.X, front, p1.Y), up, t1);
            var tc = m.AddVertex(new Vector3(p1.X, back, p1.Y), up, Vary(backTopColor, p1.X, noise));
            var td = m.AddVertex(new Vector3(p0.X, back, p0.Y), up, Vary(backTopColor, p0.X, noise));
            m.AddTriangle(ta, td, tc);
            m.AddTriangle(ta, tc, tb);
        }
        return m;
    }

    /// <summary>A colour shifted slightly by a hash of a coordinate, so large surfaces are not flat.</summary>
    public static Color Vary(Color c, float seed, float amount)
    {
        if (amount <= 0f)
        {
            return c;
        }
        var h = MathF.Sin(seed * 12.9898f + 78.233f) * 43758.547f;
        var f = (h - MathF.Floor(h)) * 2f - 1f;
        var k = 1f + f * amount;
        return new Color(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);
    }

    /// <summary>A rectangle in the X–Z plane facing +Y with a vertical colour gradient (backdrops).</summary>
    public static Mesh GradientPanel(float width, float height, Color bottom, Color top)
    {
        var m = new Mesh("panel");
        var hw = width / 2f;
        var a = m.AddVertex(new Vector3(-hw, 0, 0), Vector3.UnitY, bottom);
        var b = m.AddVertex(new Vector3(hw, 0, 0), Vector3.UnitY, bottom);
        var c = m.AddVertex(new Vector3(hw, 0, height), Vector3.UnitY, top);
        var d = m.AddVertex(new Vector3(-hw, 0, height), Vector3.UnitY, top);
        m.AddTriangle(a, d, c);
        m.AddTriangle(a, c, b);
        return m;
    }
}
