using System.Numerics;
using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// Draws one plane: the team-coloured model with its spinning propeller, the lean while the pilot steers, the
/// shield bubble, smoke whose shade follows health, the wreck that falls under 3D physics with flames and
/// explosions, the name label and health bar, and the plane's engine, gun and shield-hit sounds.
/// </summary>
public sealed partial class PlaneHandler : Component
{
    /// <summary>Degrees per second the model leans while steering and swings back after.</summary>
    public const float TILT_SPEED = 80f;

    /// <summary>Lean reached while steering, degrees either way.</summary>
    public const float TILT_LIMIT = 30f;

    private Transform? mThisTransform;
    private IMatchSound? mSoundController;
    private float mSmokeShade = 1f;

    public Transform? PropellerBlue { get; set; }

    public Transform? PropellerRed { get; set; }

    public GameObject? ShieldObject { get; set; }

    /// <summary>The model root: it leans, and after destruction it becomes the falling wreck.</summary>
    public GameObject? thePlane { get; set; }

    public GameObject? bluePlane { get; set; }

    public GameObject? redPlane { get; set; }

    /// <summary>The camera follows this plane.</summary>
    public bool isPlayer { get; set; } = true;

    public GameObject[]? explosionEffects { get; set; }

    public PlanePrefab? planeScript { get; private set; }

    public Transform? theDefaultChildTransform { get; private set; }

    public Texture? HealthbarBGTex { get; set; }

    public Texture? HealthbarFillTex_blue { get; set; }

    public Texture? HealthbarFillTex_red { get; set; }

    public FontAsset? nameFont { get; set; }

    public GameObject? newCameraTarget { get; set; }

    /// <summary>Flames on the wreck; forgotten at Low quality.</summary>
    public GameObject? fireEffect { get; set; }

    public GameObject? smokeEmitter { get; set; }

    public GameObject? smokeEmitterLow { get; set; }

    /// <summary>Grey level last applied to the smoke.</summary>
    public float SmokeShade => mSmokeShade;

    public CamFollow? camFollow { get; set; }

    /// <summary>Propeller spin, degrees per second.</summary>
    public float PropellerRotatingSpeed { get; set; } = 100f;

    public AudioClip? ShieldHitClip { get; set; }

    public AudioClip? GunClip { get; set; }

    public AudioSource? ShieldHitAudioSource { get; private set; }

    public AudioSource? GunSoundAudioSource { get; private set; }

    /// <summary>The engine loop on the view object.</summary>
    public AudioSource? PlaneAudioSource { get; private set; }

    public GuiStyle? currentStyle { get; private set; }

    protected override void Awake()
    {
        mThisTransform = Transform;
        mSoundController = MatchViewLinks.Sound;
        PlaneAudioSource = GetComponent<AudioSource>();
        if (mSoundController is not null)
        {
            ShieldHitAudioSource = mSoundController.CreateSFXSource(ShieldHitClip, false, Transform, 220, 1f, 300f);
            GunSoundAudioSource = mSoundController.CreateSFXSource(GunClip, false, Transform, 245, 1f, 300f);
        }
        theDefaultChildTransform = thePlane ? thePlane!.Transform : null;
        planeScript = GetComponent<PlanePrefab>();
        if (Camera.Main is { } main)
        {
            camFollow = main.GetComponent<CamFollow>();
        }
        ApplySmokeLevel();
        ApplyFireLevel();
    }

    private void ApplySmokeLevel()
    {
        if (smokeEmitter && smokeEmitterLow)
        {
            var low = QualityControl.ShouldUseLowTrail;
            smokeEmitter!.SetActive(!low);
            smokeEmitterLow!.SetActive(low);
        }
    }

    private void ApplyFireLevel()
    {
        if (!fireEffect)
        {
            return;
        }
        var level = QualityControl.Level;
        if (level == QualityLevel.Low)
        {
            fireEffect = null;
            return;
        }
        if (fireEffect!.GetComponent<ParticleEmitter>() is { } emitter)
        {
            emitter.EmissionRate = QualityControl.FLAME_PARTICLES_PER_LEVEL * (int)level;
        }
    }

    /// <summary>Shows the visual team's model; a real Red plane's model is rolled half a turn about its nose.</summary>
    public void SetTeam(Simulation.Team team)
    {
        var reverse = planeScript?.ShouldReversePlaneColors ?? GetComponent<PlanePrefab>()?.ShouldReversePlaneColors ?? false;
        var visual = reverse ? Simulation.Helpers.GetOppositeTeam(team) : team;
        var blue = visual == Simulation.Team.Blue;
        bluePlane?.SetActive(blue);
        redPlane?.SetActive(!blue);
        var active = blue ? bluePlane : redPlane;
        if (team == Simulation.Team.Red && active)
        {
            // The model's nose lies along its local −Y: the half turn about that axis keeps the nose where the
            // plane flies and shows the Red side upright as it sets out to the left.
            active!.Transform.Rotate(Vector3.UnitY, 180f);
        }
    }

    protected override void Update()
    {
        var view = planeScript;
        if (view is null)
        {
            return;
        }
        var dt = Time.DeltaTime;
        if (view.Alive)
        {
            var propeller = view.VisualTeam == Simulation.Team.Blue ? PropellerBlue : PropellerRed;
            propeller?.Rotate(Vector3.UnitY, PropellerRotatingSpeed * dt);
        }
        if (ShieldObject)
        {
            var wanted = view.HasShield;
            if (ShieldObject!.ActiveSelf != wanted)
            {
                ShieldObject.SetActive(wanted);
            }
        }
        if (thePlane && view.Alive)
        {
            Tilt(thePlane!.Transform, view.TurningUp, view.TurningDown, dt);
        }
        UpdateSmokeShade(view);
    }

    /// <summary>
    /// Leans the model about its local X while steering, up to <see cref="TILT_LIMIT"/> degrees, and swings it back
    /// at the same rate when the pilot lets go; up wins when both are held.
    /// </summary>
    public static void Tilt(Transform model, bool turningUp, bool turningDown, float deltaTime)
    {
        var euler = model.LocalEulerAngles;
        var theta = euler.X - 360f * MathF.Ceiling(euler.X / 360f);
        if (theta < 0f)
        {
            theta += 360f;
        }
        var step = TILT_SPEED * deltaTime;
        var s = turningUp ? -1f : turningDown ? 1f : 0f;
        var x = euler.X;
        if (s < 0f && (theta < TILT_LIMIT || theta > 270f))
        {
            x += step;
        }
        else if (s > 0f && (theta > 360f - TILT_LIMIT || theta < 270f))
        {
            x -= step;
        }
        else if (MathF.Abs(s) < 0.1f && theta != 0f)
        {
            if (theta > 0f && theta < 270f)
            {
                x = theta - step;
            }
            else if (theta >= 270f)
            {
                x = theta + step;
            }
        }
        if (x != euler.X)
        {
            model.LocalEulerAngles = new Vector3(x, euler.Y, euler.Z);
        }
    }

    private void UpdateSmokeShade(PlanePrefab view)
    {
        if (QualityControl.ShouldUseLowTrail || !view.Alive || !smokeEmitter)
        {
            return;
        }
        var s = view.MaxHP > 0f ? view.HP / view.MaxHP : 0f;
        if (s == mSmokeShade)
        {
            return;
        }
        mSmokeShade = s;
        if (smokeEmitter!.GetComponent<ParticleEmitter>() is { } emitter)
        {
            // The emitter's tint plays the smoke material's colour: white at full health, black when it runs out.
            emitter.Tint = new Color(s, s, s, 1f);
        }
    }
}
