/*
 * Builds the static scenery of a match from one outline of (x, height) points and sets the global
 * light to suit it. Build is the entry point: it applies the atmosphere, makes the ground mesh,
 * hands the same outline to Physics as a height function, then adds trees, hills, mountains and
 * clouds under one root. HeightAt serves both physics and tree placement, so both follow the same
 * heights. The variation comes from sines of position or index rather than a random source, so the
 * same outline gives the same layout. Outlines must run in ascending x.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// The arena seen from the side: the ground along an outline of (x, height) points (the play plane's
/// level shape), trees on it, rolling hills and far mountains behind, clouds, and the sky colours.
/// The play plane is scene y = 0; the camera stands at +y, so scenery behind the play plane is at −y.
/// </summary>
public static class ArenaBuilder
{
    /// <summary>A plausible hill outline a few hundred units wide, for the showcase until the map asset exists.</summary>
    public static List<Vector2> SampleOutline()
    {
        var pts = new List<Vector2>();
        for (var x = -200f; x <= 200f; x += 4f)
        {
            // The three waves add up to at most 12.5 either way, so the middle of the outline
            // stays between -6.5 and 18.5.
            var h = 6f + 7f * MathF.Sin(x * 0.021f + 0.7f) + 4f * MathF.Sin(x * 0.057f + 2.1f) + 1.5f * MathF.Sin(x * 0.17f);
            // The ends rise into mountains that close the arena.
            var edge = MathF.Max(0f, MathF.Abs(x) - 150f);
            // The rise is quadratic and starts from zero at |x| = 150, so it joins the hills
            // without a step: at 175 it adds 18.75, at 200 it adds 75.
            h += edge * edge * 0.03f;
            pts.Add(new Vector2(x, h));
        }
        return pts;
    }

    /// <summary>Sets sky, light and fog for the arena.</summary>
    public static void ApplyAtmosphere()
    {
        // Lighting is static, so these values reach everything drawn with it, not only objects
        // under the arena root.
        Lighting.SkyTop = Color.FromHex("4F8FE0");
        Lighting.SkyHorizon = Color.FromHex("CFE6F5");
        Lighting.FogColor = Color.FromHex("C4DCEE");
        Lighting.FogDensity = 0.0012f;
        Lighting.Direction = Vector3.Normalize(new Vector3(0.45f, -0.6f, -0.65f));
        Lighting.LightColor = new Color(1.05f, 0.98f, 0.88f);
        Lighting.AmbientSky = new Color(0.36f, 0.42f, 0.54f);
        Lighting.AmbientGround = new Color(0.26f, 0.23f, 0.2f);
    }

    /// <summary>Builds the arena under a new root object and points wreck physics at the ground.</summary>
    public static GameObject Build(IReadOnlyList<Vector2> outline)
    {
        ApplyAtmosphere();
        var root = new GameObject("Arena");
        var ground = new GameObject("Ground", root.Transform);
        var layers = new List<(float, Color)> { (0.9f, Palette.Grass), (2.2f, Palette.GrassDark), (6f, Palette.Soil), (30f, Palette.SoilDeep) };
        ground.AddComponent<MeshRenderer>().Set(
            MeshBuilder.Terrain(outline, -40f, 4f, -14f, layers, Palette.Grass, Palette.GrassDark, 0.06f), new Material());
        // The lambda holds on to the outline itself, so the list must stay unchanged while the
        // arena is in use. A later Build replaces the function, and physics then follows the newer
        // ground.
        Physics.GroundHeight = x => HeightAt(outline, x);

        Trees(root.Transform, outline);

        // The outline needs at least one point here. The backdrop runs 300 past each end, and the
        // mountains 200 further still: an outline from -200 to 200 gives hills over about -500 to
        // 500 and mountains over about -700 to 700.
        var minX = outline[0].X - 300f;
        var maxX = outline[^1].X + 300f;
        var hills = Ridge(minX, maxX, 6f, 14f, 10f, 0.013f, 1.3f);
        var hillLayers = new List<(float, Color)> { (1.5f, Color.FromHex("6FA356")), (8f, Color.FromHex("4F8A4E")), (45f, Color.FromHex("8FB7A8")) };
        var hillObj = new GameObject("Hills", root.Transform);
        hillObj.AddComponent<MeshRenderer>().Set(MeshBuilder.Terrain(hills, -40f, -70f, -70f, hillLayers, Color.FromHex("7DB462"), Color.FromHex("6FA85A"), 0.04f), new Material());

        var mountains = Peaks(minX - 200f, maxX + 200f);
        var mountainLayers = new List<(float, Color)> { (1.5f, Color.FromHex("F4F7FB")), (7f, Color.FromHex("5E79A8")), (40f, Color.FromHex("4F6A9A")), (120f, Color.FromHex("A4BCDA")) };
        var mountainObj = new GameObject("Mountains", root.Transform);
        mountainObj.AddComponent<MeshRenderer>().Set(MeshBuilder.Terrain(mountains, -80f, -260f, -260f, mountainLayers, Color.FromHex("F2F5F8"), Color.FromHex("DDE4EC"), 0.03f), new Material());

        Clouds(root.Transform, minX, maxX);
        return root;
    }

    /// <summary>Ground height at x by linear interpolation of the outline (the outline's ends beyond it).</summary>
    public static float HeightAt(IReadOnlyList<Vector2> outline, float x)
    {
        if (outline.Count == 0)
        {
            return 0f;
        }
        if (x <= outline[0].X)
        {
            return outline[0].Y;
        }
        for (var i = 1; i < outline.Count; i++)
        {
            // The first point at or beyond x closes the segment, which is why the points must be
            // in ascending order.
            if (x <= outline[i].X)
            {
                var a = outline[i - 1];
                var b = outline[i];
                // Here x lies above a.X and at most at b.X, so the divisor is positive; the floor
                // only matters for points closer than 0.0001. Between (0, 2) and (4, 6), x = 1
                // gives 2 + 4 * 1 / 4 = 3.
                return a.Y + (b.Y - a.Y) * (x - a.X) / MathF.Max(0.0001f, b.X - a.X);
            }
        }
        return outline[^1].Y;
    }

    private static List<Vector2> Ridge(float minX, float maxX, float baseHeight, float amplitude, float detail, float frequency, float phase)
    {
        var pts = new List<Vector2>();
        for (var x = minX; x <= maxX; x += 6f)
        {
            // The first wave is shifted to run from 0 to amplitude, and the two detail waves add
            // at most 0.75 * detail either way. The hills, with 6, 14 and 10, therefore stay
            // between -1.5 and 27.5.
            var h = baseHeight + amplitude * (0.5f + 0.5f * MathF.Sin(x * frequency + phase))
                + detail * 0.5f * MathF.Sin(x * frequency * 3.1f + phase * 2f) + detail * 0.25f * MathF.Sin(x * frequency * 7.3f);
            pts.Add(new Vector2(x, h));
        }
        return pts;
    }

    // Sharp, irregular peaks: the sum of a few ridged waves.
    private static List<Vector2> Peaks(float minX, float maxX)
    {
        var pts = new List<Vector2>();
        for (var x = minX; x <= maxX; x += 5f)
        {
            // One minus |sin| comes to a sharp point where the sine crosses zero; squaring it
            // below narrows the peak and flattens the valley. Heights stay between 26 and 111.
            var ridge = 1f - MathF.Abs(MathF.Sin(x * 0.009f + 0.4f));
            var ridge2 = 1f - MathF.Abs(MathF.Sin(x * 0.023f + 1.7f));
            var h = 30f + 55f * ridge * ridge + 22f * ridge2 * ridge2 + 4f * MathF.Sin(x * 0.11f);
            pts.Add(new Vector2(x, h));
        }
        return pts;
    }

    /// <summary>
    /// Built on first use and then shared: Trees appends this one mesh again for each tree, with
    /// its own transform and tint.
    /// </summary>
    private static readonly Lazy<Mesh> mTree = new(() =>
    {
        var m = new Mesh("tree");
        m.Append(MeshBuilder.Cylinder(0.25f, 1.4f, 6, Color.FromHex("6B4A2F")));
        m.Append(MeshBuilder.Cone(1.5f, 2.6f, 7, Color.FromHex("3E7D3A")), Matrix4x4.CreateTranslation(0, 0, 1.1f));
        m.Append(MeshBuilder.Cone(1.15f, 2.2f, 7, Color.FromHex("4E9444")), Matrix4x4.CreateTranslation(0, 0, 2.3f));
        return m;
    });

    private static void Trees(Transform parent, IReadOnlyList<Vector2> outline)
    {
        var trees = new GameObject("Trees", parent);
        var mesh = new Mesh("trees");
        var minX = outline[0].X;
        var maxX = outline[^1].X;
        var i = 0;
        // The index also advances when a tree is skipped, so a gap does not shift the pattern of
        // the trees after it.
        for (var x = minX + 3f; x < maxX; x += 7.5f, i++)
        {
            // At most 2.5 either way on a spacing of 7.5, so neighbours stay at least 2.5 apart.
            var jitter = MathF.Sin(i * 12.9898f) * 2.5f;
            // Between -3 and -11, which keeps the trees behind the play plane.
            var depth = -3f - 8f * (0.5f + 0.5f * MathF.Sin(i * 4.1f));
            var tx = x + jitter;
            var scale = 0.8f + 0.5f * (0.5f + 0.5f * MathF.Sin(i * 7.7f));
            if (MathF.Sin(i * 2.3f) > 0.55f)
            {
                continue;
            }
            // Scaling comes before the translation, so it does not move the tree's position. The
            // trunk is sunk 0.3 to hide its foot on slopes. Jitter can push the last tree past the
            // outline, where HeightAt returns the end height.
            mesh.Append(mTree.Value, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(tx, depth, HeightAt(outline, tx) - 0.3f),
                MeshBuilder.Vary(Color.White, i, 0.12f));
        }
        trees.AddComponent<MeshRenderer>().Set(mesh, new Material());
    }

    private static void Clouds(Transform parent, float minX, float maxX)
    {
        var clouds = new GameObject("Clouds", parent);
        var mesh = new Mesh("clouds");
        var puff = MeshBuilder.Sphere(1f, 7, 10, Color.White);
        var i = 0;
        for (var x = minX; x < maxX; x += 45f, i++)
        {
            var cx = x + 20f * MathF.Sin(i * 3.7f);
            var cz = 70f + 25f * (0.5f + 0.5f * MathF.Sin(i * 1.9f));
            var cy = -90f - 40f * (0.5f + 0.5f * MathF.Sin(i * 2.9f));
            for (var k = 0; k < 5; k++)
            {
                var r = 4f + 3f * (0.5f + 0.5f * MathF.Sin(i * 5.3f + k * 1.7f));
                // Five puffs sit at x offsets -9, -4.5, 0, 4.5 and 9, with the middle one raised
                // 2.5 to give the cloud a crown.
                var offset = new Vector3((k - 2) * 4.5f, 2f * MathF.Sin(k * 2.1f), (k == 2 ? 2.5f : 0f) + 0.8f * MathF.Sin(k + i));
                var shade = k % 2 == 0 ? Color.White : new Color(0.93f, 0.95f, 0.98f);
                // The puffs are stretched sideways and flattened, and with radii of 4 to 7 they
                // overlap into one shape. All clouds go into a single mesh and renderer.
                mesh.Append(puff, Matrix4x4.CreateScale(r * 1.3f, r * 0.8f, r * 0.75f) * Matrix4x4.CreateTranslation(new Vector3(cx, cy, cz) + offset), shade);
            }
        }
        clouds.AddComponent<MeshRenderer>().Set(mesh, new Material(Color.White) { Emission = new Color(0.35f, 0.37f, 0.4f) });
    }
}
