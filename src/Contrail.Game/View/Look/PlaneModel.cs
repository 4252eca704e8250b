using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// The propeller plane, built in code. <see cref="Build"/> makes the view object's tree:
/// <code>
/// Plane (view root: nose along +X, top along +Z — the pose the scene mapping gives a heading)
///   Model (local Euler (0, 0, 90); its own frame has the nose along −Y, the top along +Z)
///     BluePlane / RedPlane (one active)
///       Propeller (turns about its local Y, the nose axis)
///     Shield (bubble, inactive)
///     Smoke, SmokeLow (emitters at the tail)
///     Fire (emitter, inactive)
///     Explosions (three bursts, inactive)
///   CameraTarget
/// </code>
/// A model of a plane flying to the left is upside down; rolling it 180 degrees about the nose axis
/// (the model's local Y) turns it upright.
/// </summary>
public static class PlaneModel
{
    /// <summary>Length of the plane from spinner to tail, scene units.</summary>
    public const float LENGTH = 3.3f;

    // Natural frame of the parts: nose +X, top +Z, right wing −Y. ToModel turns it into the model frame.
    private static readonly Matrix4x4 mToModel = Matrix4x4.CreateRotationZ(-MathF.PI / 2f);

    private static readonly Dictionary<bool, Mesh> mBodies = new();
    private static Mesh? mPropeller;

    public static Template Blue { get; } = new("BluePlane", () => Build(true));

    public static Template Red { get; } = new("RedPlane", () => Build(false));

    /// <summary>Builds the full view tree; <paramref name="blueActive"/> picks which colour model is shown.</summary>
    public static GameObject Build(bool blueActive)
    {
        var root = new GameObject("Plane");
        var model = new GameObject("Model", root.Transform);
        model.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var blue = BuildColourModel(true, model.Transform);
        var red = BuildColourModel(false, model.Transform);
        blue.SetActive(blueActive);
        red.SetActive(!blueActive);

        var shield = new GameObject("Shield", model.Transform);
        shield.AddComponent<MeshRenderer>().Set(ShieldMesh, new Material(new Color(0.55f, 0.85f, 1f, 0.22f)) { Transparent = true, Emission = new Color(0.1f, 0.25f, 0.4f) });
        shield.AddComponent<ShieldPulse>();
        shield.SetActive(false);

        var tail = new Vector3(0, 1.55f, 0.05f);
        var smoke = EffectModels.Smoke(model.Transform, tail, false);
        smoke.Name = "Smoke";
        var smokeLow = EffectModels.Smoke(model.Transform, tail, true);
        smokeLow.Name = "SmokeLow";
        smokeLow.SetActive(false);

        var fire = EffectModels.Fire(model.Transform, new Vector3(0, -0.6f, 0.25f));
        fire.SetActive(false);

        var explosions = new GameObject("Explosions", model.Transform);
        EffectModels.ExplosionFireball(explosions.Transform);
        EffectModels.ExplosionSmoke(explosions.Transform);
        EffectModels.ExplosionDebris(explosions.Transform);
        foreach (var child in explosions.Transform.Children)
        {
            child.GameObject.SetActive(false);
        }

        var cameraTarget = new GameObject("CameraTarget", root.Transform);
        cameraTarget.Transform.LocalPosition = new Vector3(1.5f, 0, 0);
        return root;
    }

    private static GameObject BuildColourModel(bool blue, Transform parent)
    {
        var go = new GameObject(blue ? "BluePlane" : "RedPlane", parent);
        var body = go.AddComponent<MeshRenderer>().Set(Body(blue), new Material());
        body.CastShadow = true;
        body.ShadowRadius = 2f;
        var prop = new GameObject("Propeller", go.Transform);
        prop.Transform.LocalPosition = new Vector3(0, -1.36f, 0f);
        prop.AddComponent<MeshRenderer>().Set(Propeller(), new Material());
        var disc = new GameObject("PropellerBlur", prop.Transform);
        disc.AddComponent<MeshRenderer>().Set(PropellerBlur, new Material(new Color(0.9f, 0.9f, 0.9f, 0.12f)) { Transparent = true, DoubleSided = true });
        return go;
    }

    private static readonly Lazy<Mesh> mShieldMesh = new(() => MeshBuilder.Sphere(2.3f, 14, 24, Color.White));
    private static readonly Lazy<Mesh> mPropellerBlur = new(() =>
    {
        var disc = MeshBuilder.Extrude(MeshBuilder.CircleOutline(24, 0.95f), 0.01f, Color.White);
        var m = new Mesh("propeller-blur");
        m.Append(disc, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, -0.08f, 0));
        return m;
    });

    private static Mesh ShieldMesh => mShieldMesh.Value;

    private static Mesh PropellerBlur => mPropellerBlur.Value;

    /// <summary>Fuselage, wings, tail, canopy and roundels as one mesh in the model frame.</summary>
    public static Mesh Body(bool blue)
    {
        if (mBodies.TryGetValue(blue, out var cached))
        {
            return cached;
        }
        var body = Palette.Body(blue);
        var wing = Palette.Wing(blue);
        var accent = Palette.Accent(blue);
        var parts = new Mesh(blue ? "plane-blue" : "plane-red");

        // Fuselage: a solid of revolution along the nose axis.
        var profile = new[]
        {
            new Vector2(0.0f, -1.6f), new Vector2(0.1f, -1.55f), new Vector2(0.17f, -1.2f), new Vector2(0.26f, -0.6f),
            new Vector2(0.34f, 0.1f), new Vector2(0.37f, 0.7f), new Vector2(0.36f, 1.05f), new Vector2(0.36f, 1.2f),
            new Vector2(0.3f, 1.32f), new Vector2(0.0f, 1.34f),
        };
        var fuselage = MeshBuilder.Lathe(profile, 18, i => i >= 6 ? Palette.Metal : i == 5 ? accent : body);
        parts.Append(fuselage, Matrix4x4.CreateRotationY(MathF.PI / 2f));

        // Canopy.
        var canopy = MeshBuilder.Sphere(0.3f, 8, 14, Palette.Glass);
        parts.Append(canopy, Matrix4x4.CreateScale(1.5f, 0.8f, 0.8f) * Matrix4x4.CreateTranslation(0.25f, 0, 0.3f));

        // Main wing: a tapered outline seen from above, slightly thick.
        var wingOutline = new[]
        {
            new Vector2(0.75f, 0f), new Vector2(0.6f, 1.85f), new Vector2(0.2f, 1.95f), new Vector2(-0.15f, 1.8f),
            new Vector2(-0.25f, 0f), new Vector2(-0.15f, -1.8f), new Vector2(0.2f, -1.95f), new Vector2(0.6f, -1.85f),
        };
        parts.Append(MeshBuilder.Extrude(wingOutline, 0.09f, wing, body), Matrix4x4.CreateTranslation(0.05f, 0, -0.12f));
        // Wing tips in the accent colour.
        var tip = MeshBuilder.Box(new Vector3(0.7f, 0.18f, 0.1f), accent);
        parts.Append(tip, Matrix4x4.CreateTranslation(0.25f, 1.85f, -0.12f));
        parts.Append(tip, Matrix4x4.CreateTranslation(0.25f, -1.85f, -0.12f));
        // Roundels on both wings, above and below.
        foreach (var side in new[] { 1.15f, -1.15f })
        {
            foreach (var z in new[] { -0.065f, -0.175f })
            {
                var outer = MeshBuilder.Extrude(MeshBuilder.CircleOutline(16, 0.28f), 0.012f, accent);
                var inner = MeshBuilder.Extrude(MeshBuilder.CircleOutline(16, 0.16f), 0.014f, body);
                var sign = z > -0.12f ? 1f : -1f;
                parts.Append(outer, Matrix4x4.CreateTranslation(0.2f, side, z + sign * 0.002f));
                parts.Append(inner, Matrix4x4.CreateTranslation(0.2f, side, z + sign * 0.006f));
            }
        }

        // Tail plane and fin.
        var tailOutline = new[]
        {
            new Vector2(-1.15f, 0f), new Vector2(-1.3f, 0.75f), new Vector2(-1.5f, 0.78f), new Vector2(-1.6f, 0f),
            new Vector2(-1.5f, -0.78f), new Vector2(-1.3f, -0.75f),
        };
        parts.Append(MeshBuilder.Extrude(tailOutline, 0.06f, wing, body), Matrix4x4.CreateTranslation(0, 0, 0.05f));
        var finOutline = new[]
        {
            new Vector2(-1.05f, 0.1f), new Vector2(-1.58f, 0.1f), new Vector2(-1.62f, 0.78f), new Vector2(-1.4f, 0.8f),
        };
        parts.Append(MeshBuilder.Extrude(finOutline, 0.06f, body, accent), Matrix4x4.CreateRotationX(MathF.PI / 2f));
        var stripe = MeshBuilder.Box(new Vector3(0.2f, 0.07f, 0.25f), accent);
        parts.Append(stripe, Matrix4x4.CreateTranslation(-1.5f, 0, 0.55f));

        // Engine cowling ring behind the propeller and exhaust stubs.
        var cowl = MeshBuilder.Lathe(new[] { new Vector2(0.38f, 0f), new Vector2(0.4f, 0.05f), new Vector2(0.38f, 0.12f) }, 18, Palette.MetalLight);
        parts.Append(cowl, Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(1.08f, 0, 0));
        var exhaust = MeshBuilder.Box(new Vector3(0.25f, 0.06f, 0.06f), Palette.Metal);
        parts.Append(exhaust, Matrix4x4.CreateTranslation(0.85f, 0.34f, 0.05f));
        parts.Append(exhaust, Matrix4x4.CreateTranslation(0.85f, -0.34f, 0.05f));

        var model = new Mesh(parts.Name);
        model.Append(parts, mToModel);
        mBodies[blue] = model;
        return model;
    }

    /// <summary>Spinner and two blades, centred on the propeller node, spinning about its Y axis.</summary>
    public static Mesh Propeller()
    {
        if (mPropeller is not null)
        {
            return mPropeller;
        }
        var m = new Mesh("propeller");
        var spinner = MeshBuilder.Lathe(new[] { new Vector2(0.0f, 0f), new Vector2(0.2f, 0f), new Vector2(0.2f, 0.04f), new Vector2(0.15f, 0.2f), new Vector2(0f, 0.32f) }, 14, Palette.MetalLight);
        // Spinner axis along −Y (forward in the model frame).
        m.Append(spinner, Matrix4x4.CreateRotationX(MathF.PI / 2f));
        var blade = MeshBuilder.Box(new Vector3(0.16f, 0.04f, 0.9f), Palette.Metal);
        var bladeTip = MeshBuilder.Box(new Vector3(0.16f, 0.045f, 0.12f), Palette.Gold);
        m.Append(blade, Matrix4x4.CreateTranslation(0, -0.08f, 0.5f));
        m.Append(blade, Matrix4x4.CreateTranslation(0, -0.08f, -0.5f));
        m.Append(bladeTip, Matrix4x4.CreateTranslation(0, -0.08f, 0.9f));
        m.Append(bladeTip, Matrix4x4.CreateTranslation(0, -0.08f, -0.9f));
        mPropeller = m;
        return m;
    }
}
