using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

/// <summary>
/// Weapon, power-up and mine records for the combat tests, with round defaults that a test overrides by name,
/// and small helpers to set planes up and hand the systems contact reports directly.
/// </summary>
internal static unsafe class CombatContent
{
    public static readonly Team[] SIX_HUMANS = [Team.Blue, Team.Red, Team.Blue, Team.Red, Team.Blue, Team.Red];

    public static WeaponData Weapon(FP? fireRate = null, FP? damage = null, FP? bulletSpeed = null, FP? range = null,
        int maxAmmo = 100, FP? lifeTime = null, FP? gravityScale = null, FP? fillRate = null, FP? deflateRate = null,
        FP? overheatTime = null, FP? spread = null, FP? muzzle = null) => new()
        {
            Key = "weapon",
            FireRate = fireRate ?? FP.FromFraction(1, 5),
            Damage = damage ?? 10,
            BulletSpeed = bulletSpeed ?? 30,
            Range = range ?? 25,
            MaxAmmo = maxAmmo,
            BulletLifeTimeMax = lifeTime ?? 1,
            BulletRadius = FP.FromFraction(1, 10),
            GravityScale = gravityScale ?? FP.Zero,
            OverheatMeterFillRate = fillRate ?? FP.FromFraction(1, 2),
            OverheatMeterDeflateRate = deflateRate ?? FP.FromFraction(1, 2),
            FullOverheatTime = overheatTime ?? 2,
            RandomSpreadInDegrees = spread ?? FP.Zero,
            MuzzleDistance = muzzle ?? 2,
        };

    public static PowerUpSpec PowerUps(int maxConcurrent = 0, FP? spawnRate = null, FP? firstSpawn = null,
        FPVector2? min = null, FPVector2? max = null, FP? shieldDuration = null, FP? shieldWear = null,
        FP? medKit = null, int patternLength = 10) => new()
        {
            Key = "powerUpSpec",
            MaxConcurrentPowerUps = maxConcurrent,
            SpawnRate = spawnRate ?? 1000,
            FirstSpawnTime = firstSpawn ?? 1000,
            SpawnPointAnchorMIN = min ?? new FPVector2(-50, 20),
            SpawnPointAnchorMAX = max ?? new FPVector2(50, 60),
            Shape = Shape2D.Circle(FP.One),
            ShieldDuration = shieldDuration ?? 5,
            DeltaShieldDurationOnBulletHit = shieldWear ?? FP.One,
            ShieldRadius = FP.FromFraction(3, 2),
            MedKitHP = medKit ?? 30,
            WeaponPatternUpgradeLength = patternLength,
        };

    public static MineSpec Mines(FP? damage = null, FP? range = null) => new()
    {
        Key = "mineSpec",
        Damage = damage ?? 40,
        DamageRange = range ?? 5,
        Shape = Shape2D.Circle(FP.One),
    };

    /// <summary>A running match of six human planes (even slots Blue, odd slots Red).</summary>
    public static RulesMatch SixHumans(RulesSettings settings) => new RulesMatch(settings, SIX_HUMANS).Start();

    /// <summary>Puts a plane at a point, level and heading along +X, unshielded.</summary>
    public static Plane* Place(RulesMatch match, int slot, FPVector2 position, FP? heading = null)
    {
        var p = match.Plane(slot);
        p->Transform.Position = position;
        p->Transform.Rotation = heading ?? FP.Zero;
        p->CurrentPowerUpType = PowerUpType.Empty;
        return p;
    }

    /// <summary>Moves every plane far away from the action so that only the planes a test places take part.</summary>
    public static void ParkAll(RulesMatch match)
    {
        for (var i = 0; i < 6; i++)
        {
            Place(match, i, new FPVector2(-1000 + i * 100, 500));
        }
    }

    public static DynamicCollisionInfo Contact(void* a, void* b) =>
        new() { EntityA = (Entity*)a, EntityB = (Entity*)b };

    public static int Count<T>(EntityIterator<T> iterator) where T : unmanaged
    {
        var n = 0;
        while (iterator.Next())
        {
            n++;
        }
        return n;
    }

    public static void AssertNear(FPVector2 expected, FPVector2 actual, long toleranceRaw = 8)
    {
        Assert.True(Math.Abs(expected.X.RawValue - actual.X.RawValue) <= toleranceRaw
                    && Math.Abs(expected.Y.RawValue - actual.Y.RawValue) <= toleranceRaw,
            $"expected {expected}, got {actual}");
    }
}
