using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// Bullets: a glowing tracer with a detailed trail ("TrailHigh") and a simple one ("TrailLow") in the
/// team's colour. The object's +X is the flight direction under the scene mapping; the trails follow it.
/// </summary>
public static class BulletModel
{
    public static Template Blue { get; } = new("BlueBullet", () => Build(true));

    public static Template Red { get; } = new("RedBullet", () => Build(false));

    public static GameObject Build(bool blue)
    {
        var root = new GameObject(blue ? "BlueBullet" : "RedBullet");
        var tint = Palette.Trail(blue);
        // Two camera-facing sprites (a hot core and a coloured glow) instead of a mesh: hundreds of bullets
        // then cost one batched draw instead of one draw call each.
        var tracer = new GameObject("Tracer", root.Transform);
        var core = tracer.AddComponent<SpriteRenderer>();
        core.Width = 0.45f;
        core.Height = 0.45f;
        core.Color = new Color(1f, 1f, 0.92f, 1f);
        core.Additive = true;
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
        th.Additive = false;

        var low = new GameObject("TrailLow", root.Transform);
        var tl = low.AddComponent<TrailRenderer>();
        tl.LifeTime = 0.1f;
        tl.StartWidth = 0.16f;
        tl.EndWidth = 0.16f;
        tl.StartColor = tint.WithAlpha(0.8f);
        tl.EndColor = tint.WithAlpha(0.1f);
        tl.MaxSegments = 3;
        tl.MinVertexDistance = 0.5f;
        tl.Additive = false;
        low.SetActive(false);
        return root;
    }
}
