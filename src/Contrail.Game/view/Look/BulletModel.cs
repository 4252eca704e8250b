/*
 * Builds the bullet objects of both teams in code. Blue and Red each wrap Build in a Template, and
 * Build hangs a tracer, a glow sprite and two trails under one root. The team changes only the
 * root's name and the tint. The tracer mesh is made on first use and then shared by the bullets of
 * both teams, while each Build call creates its own material.
 */
using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// Bullets: a glowing tracer with a detailed trail ("TrailHigh") and a simple one ("TrailLow") in the
/// team's colour. The tracer lies along the object's +X, the flight direction under the scene mapping.
/// </summary>
public static class BulletModel
{
    private static readonly Lazy<Mesh> mTracer = new(() =>
    {
        var m = new Mesh("tracer");
        var body = MeshBuilder.Lathe(new[] { new Vector2(0, -0.35f), new Vector2(0.07f, -0.2f), new Vector2(0.09f, 0.1f), new Vector2(0.06f, 0.28f), new Vector2(0, 0.36f) }, 8, Color.White);
        // A quarter turn about Y takes +Z onto +X, which lays the body along the flight direction;
        // a changed angle would make bullets fly sideways.
        m.Append(body, Matrix4x4.CreateRotationY(MathF.PI / 2f));
        return m;
    });

    public static Template Blue { get; } = new("BlueBullet", () => Build(true));

    public static Template Red { get; } = new("RedBullet", () => Build(false));

    public static GameObject Build(bool blue)
    {
        var root = new GameObject(blue ? "BlueBullet" : "RedBullet");
        var tint = Palette.Trail(blue);
        var tracer = new GameObject("Tracer", root.Transform);
        tracer.AddComponent<MeshRenderer>().Set(mTracer.Value, new Material(new Color(1f, 1f, 0.95f)) { Unlit = true, Emission = tint * 0.6f });
        var glow = new GameObject("Glow", root.Transform);
        var sprite = glow.AddComponent<SpriteRenderer>();
        sprite.Width = 0.9f;
        sprite.Height = 0.9f;
        sprite.Color = tint.WithAlpha(0.7f);
        sprite.Additive = true;

        var high = new GameObject("TrailHigh", root.Transform);
        var th = high.AddComponent<TrailRenderer>();
        th.LifeTime = 0.22f;
        th.StartWidth = 0.22f;
        th.EndWidth = 0.02f;
        th.StartColor = tint;
        th.EndColor = tint.WithAlpha(0f);
        th.MaxSegments = 24;
        th.MinVertexDistance = 0.2f;
        th.Additive = true;

        var low = new GameObject("TrailLow", root.Transform);
        var tl = low.AddComponent<TrailRenderer>();
        tl.LifeTime = 0.1f;
        tl.StartWidth = 0.16f;
        tl.EndWidth = 0.16f;
        tl.StartColor = tint.WithAlpha(0.8f);
        tl.EndColor = tint.WithAlpha(0.1f);
        tl.MaxSegments = 3;
        tl.MinVertexDistance = 0.5f;
        tl.Additive = true;
        // Both trails exist from the start, but this one is inactive, so a new bullet shows only
        // TrailHigh until the two are switched.
        low.SetActive(false);
        return root;
    }
}
