/*
 * Builds the planes, bullets, power-ups and mines of a match: each build method takes a bare model
 * from its model class, adds the view components and points their fields at children found by
 * name. MatchScene hands the templates to its PrefabPool and Effects components. The child names
 * used here must match those the model classes give. Some children are required and building fails
 * without them, while others may be missing and leave a null field. Audio clips and health bar
 * textures sit in static fields and are shared by the objects built.
 */
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// The match scene's object templates: the look made in code (<see cref="PlaneModel"/>, <see cref="BulletModel"/>,
/// <see cref="PowerUpModels"/>, <see cref="MineModel"/>, <see cref="EffectModels"/>) with the view components
/// wired to their parts.
/// </summary>
public static class MatchTemplates
{
    public const string ENGINE_CLIP = "sfx/engine_loop";
    public const string GUN_CLIP = "sfx/gun";
    public const string SHIELD_HIT_CLIP = "sfx/shield_hit";

    /// <summary>
    /// Lazy, so the three health bar textures are made when the first plane is built, not when this
    /// class is first touched.
    /// </summary>
    private static readonly Lazy<Texture> mHealthBackground = new(() => Texture.Solid(new Color(0f, 0f, 0f, 0.55f)));
    private static readonly Lazy<Texture> mHealthBlue = new(() => Texture.Solid(Palette.BlueTrail.WithAlpha(1f)));
    private static readonly Lazy<Texture> mHealthRed = new(() => Texture.Solid(Palette.RedTrail.WithAlpha(1f)));
    private static readonly Dictionary<string, AudioClip> mClips = new();

    public static Template Plane { get; } = new("PlaneView", BuildPlane);

    public static Template BlueBullet { get; } = new("BlueBulletView", () => BuildBullet(true));

    public static Template RedBullet { get; } = new("RedBulletView", () => BuildBullet(false));

    public static Template PowerUp { get; } = new("PowerUpView", BuildPowerUp);

    public static Template Mine { get; } = new("MineView", BuildMine);

    public static Template BulletHitGround => EffectModels.GroundDust;

    public static Template BulletHitPlane => EffectModels.HitSparks;

    /// <summary>A clip of the game's audio folder, loaded once; without an audio device it stays silent.</summary>
    public static AudioClip Clip(string name)
    {
        // The clip is stored only after loading returns, so a load that throws leaves no entry and
        // the next call tries again.
        if (!mClips.TryGetValue(name, out var clip))
        {
            clip = AudioClip.LoadNamed(name);
            mClips[name] = clip;
        }
        return clip;
    }

    private static GameObject BuildPlane()
    {
        var root = PlaneModel.Build(true);
        root.Name = "PlaneView";
        // Model, BluePlane and RedPlane are required: a missing one throws here, on the next
        // member access, rather than later in the match.
        var model = root.Transform.Find("Model")!;
        var blue = model.Find("BluePlane")!.GameObject;
        var red = model.Find("RedPlane")!.GameObject;
        var engine = root.AddComponent<AudioSource>();
        engine.Clip = Clip(ENGINE_CLIP);
        engine.Loop = true;
        engine.SpatialBlend = 1f;
        engine.Volume = 0.35f;
        engine.MaxDistance = 120f;
        engine.Priority = 128;
        engine.PlayOnAwake = true;
        var handler = root.AddComponent<PlaneHandler>();
        handler.thePlane = model.GameObject;
        handler.bluePlane = blue;
        handler.redPlane = red;
        // Both colours hang under the one Model child, each with its own propeller, so the handler
        // gets both pairs whichever team the plane flies for.
        handler.PropellerBlue = blue.Transform.Find("Propeller");
        handler.PropellerRed = red.Transform.Find("Propeller");
        // These parts are optional: when the model lacks one, the handler's field is null.
        handler.ShieldObject = model.Find("Shield")?.GameObject;
        handler.smokeEmitter = model.Find("Smoke")?.GameObject;
        handler.smokeEmitterLow = model.Find("SmokeLow")?.GameObject;
        handler.fireEffect = model.Find("Fire")?.GameObject;
        var explosions = model.Find("Explosions");
        // One entry per child, in child order. A model without explosions gives an empty array,
        // not null, so loops over it need no check.
        handler.explosionEffects = explosions is null ? [] : explosions.Children.Select(c => c.GameObject).ToArray();
        handler.newCameraTarget = null;
        handler.HealthbarBGTex = mHealthBackground.Value;
        handler.HealthbarFillTex_blue = mHealthBlue.Value;
        handler.HealthbarFillTex_red = mHealthRed.Value;
        handler.nameFont = null;
        handler.GunClip = Clip(GUN_CLIP);
        handler.ShieldHitClip = Clip(SHIELD_HIT_CLIP);
        // The propeller spins fast enough to read as a blur disc; the default 100 degrees a second crawls.
        handler.PropellerRotatingSpeed = 1800f;
        // Added last, when PlaneHandler is on the object with its fields set, so nothing that runs
        // on adding this component meets a half-wired handler.
        root.AddComponent<PlanePrefab>();
        return root;
    }

    /// <summary>
    /// Serves both colours, which differ only in the flag given to the model. Either trail may be
    /// missing and is then null.
    /// </summary>
    private static GameObject BuildBullet(bool blue)
    {
        var root = BulletModel.Build(blue);
        var trail = root.AddComponent<BulletTrail>();
        trail.trailHigh = root.Transform.Find("TrailHigh")?.GameObject;
        trail.trailLow = root.Transform.Find("TrailLow")?.GameObject;
        return root;
    }

    private static GameObject BuildPowerUp()
    {
        var root = PowerUpModels.Build();
        var coins = root.Transform.Find("Coins")!;
        // The array keeps child order, so reordering the coins in the model changes which index
        // each has.
        root.AddComponent<PowerUpPrefab>().ColorCoins = coins.Children.Select(c => c.GameObject).ToArray();
        // Despite its field names, AnimateMine moves whatever object it is given. Here that is the
        // Coins child, so the root's own transform is left to place the power-up.
        var animate = coins.GameObject.AddComponent<AnimateMine>();
        animate.theMine = coins.GameObject;
        animate.rotationSpeed = 90f;
        animate.animateZ = 0.35f;
        return root;
    }

    private static GameObject BuildMine()
    {
        var root = MineModel.Build();
        var body = root.Transform.Find("Body")!;
        var script = root.AddComponent<MineScript>();
        script.IndicatorBlue = body.Find("IndicatorBlue")?.GameObject;
        script.IndicatorRed = body.Find("IndicatorRed")?.GameObject;
        // The indicators are children of Body and so move with it. The speeds stay at the
        // component's defaults, unlike the power-up's.
        var animate = body.GameObject.AddComponent<AnimateMine>();
        animate.theMine = body.GameObject;
        return root;
    }
}
