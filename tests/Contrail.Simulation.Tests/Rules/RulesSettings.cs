/*
 * Holds the numbers of a small test world and turns them into the asset database a match runs on.
 * A test creates an instance, overwrites the fields it cares about and has the match built from
 * it. Build reads the fields when it is called and spreads them over one record per asset type, so
 * changes have to come before it. Weapon, PowerUps and Mines work differently: setting one
 * replaces a complete record instead of a single value in it.
 */
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

/// <summary>
/// The settings a rules test plays with: round values chosen so that expected results can be worked out by
/// hand, changed per test before the match is built.
/// </summary>
internal sealed class RulesSettings
{
    /// <summary>
    /// Whole numbers convert to fixed point as units, not as raw values: 3 is stored as 3 × 65536 =
    /// 196608, because FP keeps 16 fractional bits.
    /// </summary>
    public FP RespawnTimePlayer = 3;
    public FP RespawnTimeAI = 2;
    /// <summary>
    /// Three points per side, mirrored about x = 0 and all below MaxHeight. Field initialisers run
    /// per instance, so a test may edit an element without changing another test's settings.
    /// </summary>
    public FPVector2[] SpawnPointsBlue = [new(-100, 40), new(-100, 50), new(-100, 60)];
    public FPVector2[] SpawnPointsRed = [new(100, 40), new(100, 50), new(100, 60)];
    public int TickCount = 20;
    public FP MaxHeight = 90;
    public FP GameTime = 300;
    public FP TutorialTime = 0;
    public bool FriendlyFireOn = false;
    public int RadioLimit = 3;
    public FP RadioCoolDown = FP.Half;

    public FP HP = 100;
    public FP LevelSpeed = 12;
    public FP InitialShieldTime = 2;
    public bool StallingEnabled = true;
    /// <summary>
    /// Tenths have no exact 16-bit fraction (0.6 × 65536 = 39321.6), so expected results should be
    /// computed from the same FP value or compared with a tolerance. The stop limit below is higher
    /// than this one, which leaves a band between the two.
    /// </summary>
    public FP StallingSpeedThreshold = FP.FromFraction(6, 10);
    public FP StopStallingSpeedThreshold = FP.FromFraction(9, 10);
    public FP StallingAngle = 20;
    public FP StallingRotatingSpeed = 3;
    public FP SpeedLerp = 2;
    public FP SlopeUp = FP.FromFraction(3, 10);
    public FP SlopeSteepUp = FP.FromFraction(6, 10);
    public FP SlopeDown = FP.FromFraction(4, 10);
    public FP SteepThreshold = 45;
    public FP TurningSpeed = 2;
    public FP BotOdds = FP.Half;
    public FP[] BotDelays = [FP.One, 2];
    public FPVector2 ColliderSize = new(FP.One, FP.FromFraction(4, 10));

    public FP AiSpeedFactor = FP.One;
    public FP AiFireAngle = 10;
    public FP AiFireRange = 20;
    public FP AiDontSteer = 3;

    /// <summary>
    /// Reaches the match only through the default power-up record; a test that sets PowerUps has to
    /// put its radius into that record itself.
    /// </summary>
    public FP ShieldRadius = FP.FromFraction(3, 2);

    /// <summary>Replace the weapon, power-up and mine records of the test content when set.</summary>
    public WeaponData? Weapon;
    public PowerUpSpec? PowerUps;
    public MineSpec? Mines;

    /// <summary>Static colliders of the test map; none unless a test adds some.</summary>
    public List<StaticCollider2D> Colliders = [];

    /// <summary>
    /// Each call makes a new database. Replacement records are added as given, including their Key,
    /// and the single-value fields do not touch them.
    /// </summary>
    public AssetDatabase Build()
    {
        var assets = new AssetDatabase();
        // Each name used in a pair also appears in Layers; keep the two lists in step. Bullet
        // against bullet and bullet against power-up are left out.
        assets.Add(new SimulationConfig
        {
            Key = "simulationConfig",
            Layers = ["Default", "Plane", "Bullet", "PowerUp", "Ground"],
            CollidingLayers = [["Plane", "Plane"], ["Plane", "Ground"], ["Plane", "Bullet"], ["Plane", "PowerUp"], ["Bullet", "Ground"]],
        });
        assets.Add(new MapAsset { Key = RulesMatch.MAP, SceneName = RulesMatch.MAP, StaticColliders = Colliders });
        assets.Add(new GameSpec
        {
            Key = "gameSpec",
            PlaneRespawnTimePlayer = RespawnTimePlayer,
            PlaneRespawnTimeAI = RespawnTimeAI,
            SpawnPointsBlue = SpawnPointsBlue,
            SpawnPointsRed = SpawnPointsRed,
            TickCount = TickCount,
            MaxHeight = MaxHeight,
            GameTime = GameTime,
            TutorialTime = TutorialTime,
            FriendlyFireOn = FriendlyFireOn,
            RadioMessageTotalAmountLimit = RadioLimit,
            RadioMessageFrequencyLimitInSeconds = RadioCoolDown,
        });
        assets.Add(new PlaneSpec
        {
            Key = "plane",
            HP = HP,
            LevelSpeed = LevelSpeed,
            InitialShieldTime = InitialShieldTime,
            StallingEnabled = StallingEnabled,
            StallingSpeedThreshold = StallingSpeedThreshold,
            StopStallingSpeedThreshold = StopStallingSpeedThreshold,
            StallingAngleInDegrees = StallingAngle,
            StallingRotatingSpeed = StallingRotatingSpeed,
            SpeedLerpParameterBetweenOldAndNew = SpeedLerp,
            SlopeFactorPerSecondGoingUp = SlopeUp,
            SlopeFactorPerSecondGoingSteepUp = SlopeSteepUp,
            SlopeFactorPerSecondGoingDown = SlopeDown,
            SteepThresholdInDegrees = SteepThreshold,
            TurningSpeed = TurningSpeed,
            FakeRadioMessageBotOdds01 = BotOdds,
            FakeRadioMessageDelayLimits = BotDelays,
            ColliderSize = ColliderSize,
        });
        assets.Add(new AIPlaneSpec
        {
            Key = "AIPlaneSpec",
            SpeedIncreaseFactor = AiSpeedFactor,
            FireAngleDegrees = AiFireAngle,
            MaxFireRange = AiFireRange,
            DontSteerDistanceToTarget = AiDontSteer,
        });
        // With 1/5 s between shots a held trigger fires every 13 ticks, not 12: the value is 13107
        // raw, and 12 ticks of 1092 raw take off only 13104.
        assets.Add(Weapon ?? new WeaponData
        {
            Key = "weapon",
            FireRate = FP.FromFraction(1, 5),
            Damage = 10,
            BulletSpeed = 30,
            Range = 25,
            MaxAmmo = 100,
            BulletLifeTimeMax = 1,
            BulletRadius = FP.FromFraction(1, 10),
            OverheatMeterFillRate = FP.FromFraction(1, 2),
            OverheatMeterDeflateRate = FP.FromFraction(1, 2),
            FullOverheatTime = 2,
            MuzzleDistance = FP.One,
        });
        // A maximum of zero, and a first spawn at 1000 against a GameTime of 300, keep power-ups
        // from turning up in tests that are about something else.
        assets.Add(PowerUps ?? new PowerUpSpec
        {
            Key = "powerUpSpec",
            MaxConcurrentPowerUps = 0,
            SpawnRate = 1000,
            FirstSpawnTime = 1000,
            SpawnPointAnchorMIN = new FPVector2(-50, 20),
            SpawnPointAnchorMAX = new FPVector2(50, 60),
            Shape = Shape2D.Circle(FP.One),
            ShieldDuration = 5,
            DeltaShieldDurationOnBulletHit = FP.One,
            ShieldRadius = ShieldRadius,
            MedKitHP = 30,
            WeaponPatternUpgradeLength = 10,
        });
        assets.Add(Mines ?? new MineSpec { Key = "mineSpec", Damage = 40, DamageRange = 5, Shape = Shape2D.Circle(FP.One) });
        return assets;
    }
}
