/*
 * Builds a mine's object tree from two meshes, each made on first use and then shared by the mines
 * built after it. Build hangs a blue and a red indicator under the body, each a band with a glow
 * sprite as its child, and leaves both inactive, so no team colour shows until a caller activates
 * one. The power-up coin for mines reuses BodyMesh, so a change to the body's shape shows there
 * too.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>A floating contact mine: a dark spiked ball with a glowing team band ("IndicatorBlue", "IndicatorRed").</summary>
public static class MineModel
{
    private static readonly Lazy<Mesh> mBody = new(() =>
    {
        var m = new Mesh("mine");
        m.Append(MeshBuilder.Sphere(0.55f, 10, 16, Palette.Metal));
        var spike = MeshBuilder.Cone(0.12f, 0.35f, 6, Palette.MetalLight);
        var dirs = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitY,
            Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Normalize(new Vector3(-1, 0, 1)), Vector3.Normalize(new Vector3(1, 0, -1)), Vector3.Normalize(new Vector3(-1, 0, -1)) };
        foreach (var d in dirs)
        {
            // The up vector switches to Z for the two vertical spikes, since an up parallel to the
            // direction would leave the rotation undefined.
            var rot = Matrix4x4.CreateFromQuaternion(Mathx.LookRotation(d, MathF.Abs(d.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY));
            // The product applies left to right: the spike moves 0.48 out along Z, inside the
            // ball's 0.55 radius so no gap shows, then swings round to its direction.
            m.Append(spike, Matrix4x4.CreateTranslation(0, 0, 0.48f) * rot);
        }
        return m;
    });

    private static readonly Lazy<Mesh> mBand = new(() =>
    {
        var band = MeshBuilder.Lathe(new[] { new Vector2(0.5f, -0.07f), new Vector2(0.6f, -0.05f), new Vector2(0.6f, 0.05f), new Vector2(0.5f, 0.07f) }, 20, Color.White);
        var m = new Mesh("mine-band");
        m.Append(band);
        return m;
    });

    internal static Mesh BodyMesh => mBody.Value;

    public static Template Mine { get; } = new("Mine", () => Build());

    public static GameObject Build()
    {
        var root = new GameObject("Mine");
        var body = new GameObject("Body", root.Transform);
        body.AddComponent<MeshRenderer>().Set(BodyMesh, new Material());
        foreach (var blue in new[] { true, false })
        {
            var marker = new GameObject(blue ? "IndicatorBlue" : "IndicatorRed", body.Transform);
            var c = blue ? Palette.BlueTrail : Palette.RedTrail;
            marker.AddComponent<MeshRenderer>().Set(mBand.Value, new Material(c.WithAlpha(1f)) { Unlit = true, Emission = c * 0.5f });
            var light = new GameObject("Light", marker.Transform);
            light.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
            var s = light.AddComponent<SpriteRenderer>();
            s.Width = 2.2f;
            s.Height = 2.2f;
            s.Color = c.WithAlpha(0.35f);
            s.Additive = true;
            marker.SetActive(false);
        }
        return root;
    }
}
