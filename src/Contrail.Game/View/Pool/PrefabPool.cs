using System.Numerics;
using Contrail.Engine;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game;

/// <summary>
/// Makes the simulation visible: every rendered frame it reads the newest predicted Frame and gives every
/// bullet, plane, power-up and mine a scene object at its place, taken from pools built on the first frame
/// (planes get one object per slot, made on first sight), with interpolation and smoothing. It hands the
/// Frame to the match driver and initialises the HUD once every plane view exists. It never writes a Frame.
/// </summary>
public sealed unsafe partial class PrefabPool : Component
{
    public const int BULLET_POOL_SIZE = 350;
    public const int POWERUP_POOL_SIZE = 350;
    public const int MINE_POOL_SIZE = 20;

    /// <summary>A bullet that moves farther than this between two rendered frames is switched off and on (its trail restarts).</summary>
    public const float BULLET_JUMP_DISTANCE = 12f;

    /// <summary>A plane at least this far from its target jumps there without smoothing.</summary>
    public const float PLANE_JUMP_DISTANCE = 10f;

    private List<PrefabObject> mBulletPoolBlue = new();
    private List<PrefabObject> mBulletPoolRed = new();
    private List<PrefabObject> mPowerUpPool = new();
    private List<PrefabObject> mMinePool = new();
    private Dictionary<int, PlaneObject> mActivePlanes = new();
    private Dictionary<int, PrefabObject> mActiveBullets = new();
    private Dictionary<int, PrefabObject> mActivePowerUps = new();
    private Dictionary<int, PrefabObject> mActiveMines = new();
    private readonly List<int> mStale = new();
    private bool mPoolsCreated;
    private bool mReverseTeams;
    private bool mGameUIInitialized;
    private MatchRunner<Frame>? mRunner;

    public Template? BulletPrefabBlueHigh { get; set; }

    public Template? BulletPrefabRedHigh { get; set; }

    /// <summary>Configured for lower detail; the pools always use the high-detail templates.</summary>
    public Template? BulletPrefabBlueLow { get; set; }

    public Template? BulletPrefabRedLow { get; set; }

    public Template? BulletPrefabGolden { get; set; }

    public Template? PlanePrefabObject { get; set; }

    public Template? PowerUpPrefab { get; set; }

    public Template? MinePrefab { get; set; }

    public bool PlaneInterpolationEnabled { get; set; } = true;

    public bool BulletInterpolationEnabled { get; set; } = true;

    /// <summary>Plane position smoothing time constant, seconds (divides the frame time; above 0).</summary>
    public float InterpolatePositionSpeed { get; set; } = 0.06f;

    /// <summary>Plane rotation smoothing time constant, seconds (above 0).</summary>
    public float InterpolateRotationSpeed { get; set; } = 0.05f;

    /// <summary>Fraction of the remaining way a bullet moves per rendered frame, 0 to 1.</summary>
    public float InterpolationSpeedBullet { get; set; } = 0.6f;

    /// <summary>Bullet colours are swapped because the local human flies for Red.</summary>
    public bool ReverseTeams => mReverseTeams;

    public bool PoolsCreated => mPoolsCreated;

    public bool GameUIInitialized => mGameUIInitialized;

    /// <summary>The newest predicted Frame of the running game, or null.</summary>
    public Frame? Frame => MatchViewLinks.CurrentFrame;

    public IReadOnlyDictionary<int, PlaneObject> ActivePlanes => mActivePlanes;

    public IReadOnlyDictionary<int, PrefabObject> ActiveBullets => mActiveBullets;

    public IReadOnlyDictionary<int, PrefabObject> ActivePowerUps => mActivePowerUps;

    public IReadOnlyDictionary<int, PrefabObject> ActiveMines => mActiveMines;

    public IReadOnlyList<PrefabObject> BulletPoolBlue => mBulletPoolBlue;

    public IReadOnlyList<PrefabObject> BulletPoolRed => mBulletPoolRed;

    /// <summary>Scene position of a simulation point: (X, Y) becomes (X, 0, Y).</summary>
    public static Vector3 ToScene(FPVector2 p) => new(p.X.AsFloat, 0f, p.Y.AsFloat);

    /// <summary>Scene rotation of a simulation angle: −angle in degrees about the scene's vertical axis.</summary>
    public static Quaternion ToScene(FP angle) => Mathx.FromPlaneAngle(angle.AsFloat);

    protected override void Start()
    {
        mRunner = MatchLauncher.Current?.Runner;
        if (mRunner is not null)
        {
            mRunner.ShutDownCompleted += OnGameDestroyed;
        }
    }

    protected override void Update()
    {
        if (!mPoolsCreated)
        {
            CreatePools();
            return;
        }
        var f = Frame;
        if (f is null)
        {
            return;
        }
        MatchViewLinks.Driver?.SetFrame(f);
        UpdateBullets(f);
        UpdatePlanes(f);
        UpdatePowerUps(f);
        UpdateMines(f);
        if (!mGameUIInitialized && PlanePrefab.IsInitialized)
        {
            mGameUIInitialized = true;
            MatchViewLinks.Hud?.Initialize();
            mReverseTeams = PlanePrefab.LocalPlanePrefabOrNull?.ShouldReversePlaneColors ?? false;
        }
    }

    protected override void OnDestroy()
    {
        if (mRunner is not null)
        {
            mRunner.ShutDownCompleted -= OnGameDestroyed;
            mRunner = null;
        }
        OnGameDestroyed();
    }

    public void CreatePools()
    {
        if (mPoolsCreated)
        {
            return;
        }
        mActivePlanes = new Dictionary<int, PlaneObject>();
        mActiveBullets = new Dictionary<int, PrefabObject>();
        mActivePowerUps = new Dictionary<int, PrefabObject>();
        mActiveMines = new Dictionary<int, PrefabObject>();
        mBulletPoolBlue = CreatePool(BulletPrefabBlueHigh, BULLET_POOL_SIZE);
        mBulletPoolRed = CreatePool(BulletPrefabRedHigh, BULLET_POOL_SIZE);
        mPowerUpPool = CreatePool(PowerUpPrefab, POWERUP_POOL_SIZE);
        mMinePool = CreatePool(MinePrefab, MINE_POOL_SIZE);
        mPoolsCreated = true;
    }

    public List<PrefabObject> CreatePool(Template? template, int poolSize)
    {
        var pool = new List<PrefabObject>(poolSize);
        for (var i = 0; i < poolSize; i++)
        {
            GameObject? go = null;
            if (template is not null)
            {
                go = Instantiate(template);
                go.SetActive(false);
                go.Transform.SetParent(Transform, false);
            }
            pool.Add(new PrefabObject(go));
        }
        return pool;
    }

    /// <summary>The first available object in list order, taken; activated only when asked; null when all are taken.</summary>
    public PrefabObject? GetPrefabObject(List<PrefabObject> pool, bool activate)
    {
        foreach (var po in pool)
        {
            if (po.Available)
            {
                po.Available = false;
                if (activate)
                {
                    po.GameObject.SetActive(true);
                }
                return po;
            }
        }
        return null;
    }

    public void PoolPrefab(PrefabObject? po)
    {
        if (po is null)
        {
            Log.Error("Trying to pool null-object");
            return;
        }
        po.Available = true;
        po.GameObject.SetActive(false);
        po.LastFrameUpdated = 0;
    }

    /// <summary>
    /// Lets go of every view (planes and their wrecks destroyed, the others back in their pools), so the next
    /// frame shows the Frame afresh: the Frames jumped (a seek in a replay) and no event tells what changed.
    /// </summary>
    public void ResetViews()
    {
        foreach (var plane in mActivePlanes.Values)
        {
            Destroy(plane.Transform.GameObject);
        }
        mActivePlanes.Clear();
        foreach (var active in new[] { mActiveBullets, mActivePowerUps, mActiveMines })
        {
            foreach (var po in active.Values)
            {
                PoolPrefab(po);
            }
            active.Clear();
        }
        mGameUIInitialized = false;
    }

    // The runner's game is torn down: the objects shown for bullets and power-ups go with it.
    private void OnGameDestroyed()
    {
        if (!mPoolsCreated)
        {
            return;
        }
        foreach (var po in mActiveBullets.Values)
        {
            Destroy(po.GameObject);
        }
        foreach (var po in mActivePowerUps.Values)
        {
            Destroy(po.GameObject);
        }
    }
}
