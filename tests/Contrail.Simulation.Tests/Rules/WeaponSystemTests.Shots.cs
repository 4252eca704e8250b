/*
 * Checks a single shot by calling WeaponSystem.Shoot directly on a plane, mostly without running a
 * tick, so bullets are seen exactly as they were created. Each test builds a six-plane match,
 * writes the plane's state through its pointer, shoots, and then reads bullets, events, log and
 * random state back from the match. Shoot tests for itself whether the gun is ready, so a test
 * that wants several shots has to clear the fire-rate timer between them. The fixed-point helper F
 * comes from the other part of the class.
 */
using Contrail.Framework;
using Contrail.Simulation;
using static Contrail.Simulation.Tests.CombatContent;

namespace Contrail.Simulation.Tests;

// What one shot lays out: bullet patterns, spread draws, and what happens when bullets cannot be created.
public sealed unsafe partial class WeaponSystemTests
{
    /// <summary>
    /// The rows at 90 degrees are the rows at 0 turned by (x, y) → (-y, x): the Double bullet at
    /// 2,0.1 moves to -0.1,2. Bullets are compared by position in the list, so their order is part
    /// of the expectation. The side bullets of the Star start at distance 1, not at the muzzle
    /// distance.
    /// </summary>
    public static TheoryData<PowerUpType, int, string> PatternCases => new()
    {
        // Bullets as "origin offset x, y, direction x, y" from the plane, muzzle 2, no spread.
        { PowerUpType.Empty, 0, "2,0,1,0" },
        { PowerUpType.Mine, 0, "2,0,1,0" },
        { PowerUpType.BulletPatternDouble, 0, "2,0.1,1,0 | 2,-0.1,1,0" },
        { PowerUpType.BulletPatternTriple, 0, "2,0,1,0 | 2,0.2,1,0 | 2,-0.2,1,0" },
        { PowerUpType.BulletPatternFrontBack, 0, "2,0,1,0 | -2,0,-1,0" },
        { PowerUpType.BulletPatternStar, 0, "2,0,1,0 | -2,0,-1,0 | 0,1,0,1 | 0,-1,0,-1" },
        { PowerUpType.BulletPatternDouble, 90, "-0.1,2,0,1 | 0.1,2,0,1" },
        { PowerUpType.BulletPatternStar, 90, "0,2,0,1 | 0,-2,0,-1 | -1,0,-1,0 | 1,0,1,0" },
    };

    [Theory]
    [MemberData(nameof(PatternCases))]
    public void EachPatternLaysItsBulletsOutAroundTheShotDirection(PowerUpType pattern, int headingDegrees, string expected)
    {
        // A muzzle distance of 2 keeps forward offsets distinct from the Star's side offsets of 1.
        using var match = SixHumans(new RulesSettings { Weapon = Weapon(muzzle: 2) });
        var pos = new FPVector2(3, 40);
        // Place takes radians, hence the conversion in fixed point.
        var p = Place(match, 0, pos, headingDegrees * FP.Pi / 180);
        p->CurrentPowerUpType = pattern;
        p->CurrentPowerUpCount = 5;

        new WeaponSystem().Shoot(match.Frame, p);

        var bullets = new List<(FPVector2 Origin, FPVector2 Direction, FP Rotation)>();
        foreach (var b in match.Frame.GetAllBullets())
        {
            // Holds because no tick has run since the shot, so the bullet has not moved yet.
            Assert.Equal(b->Origin, b->Transform.Position);
            Assert.Equal(p->Ref, b->Source);
            Assert.False(b->Destroy);
            Assert.True(b->PhysicsBody.IsTrigger);
            bullets.Add((b->Origin, b->Direction, b->Transform.Rotation));
        }
        var wanted = expected.Split('|').Select(s => s.Split(',').Select(double.Parse).ToArray()).ToArray();
        Assert.Equal(wanted.Length, bullets.Count);
        for (var i = 0; i < wanted.Length; i++)
        {
            var w = wanted[i];
            AssertNear(pos + new FPVector2(F(w[0]), F(w[1])), bullets[i].Origin, 16);
            AssertNear(new FPVector2(F(w[2]), F(w[3])), bullets[i].Direction, 16);
            // Atan2 gives angles from -π to π while bullets store 0 to 2π, so negative ones are
            // wrapped: direction 0,-1 gives -π/2, which becomes 3π/2, about 4.71.
            var rotation = Math.Atan2(w[3], w[2]);
            Assert.Equal(rotation < 0 ? rotation + 2 * Math.PI : rotation, bullets[i].Rotation.RawValue / 65536.0, 2);
        }
    }

    /// <summary>
    /// A pattern shot takes one off the count, and a result of zero or less resets the type to
    /// Empty without clamping the count: 0 becomes -1. Empty, Mine and Shield fire a single bullet
    /// and leave type and count alone, even with a count of -1.
    /// </summary>
    [Theory]
    [InlineData(PowerUpType.BulletPatternDouble, 3, PowerUpType.BulletPatternDouble, 2)]
    [InlineData(PowerUpType.BulletPatternStar, 1, PowerUpType.Empty, 0)]
    [InlineData(PowerUpType.BulletPatternFrontBack, 0, PowerUpType.Empty, -1)]
    [InlineData(PowerUpType.Empty, 5, PowerUpType.Empty, 5)]
    [InlineData(PowerUpType.Mine, 1, PowerUpType.Mine, 1)]
    [InlineData(PowerUpType.Shield, -1, PowerUpType.Shield, -1)]
    public void APatternShotUsesOneCountAndASingleShotNone(PowerUpType held, int count, PowerUpType after, int countAfter)
    {
        using var match = SixHumans(new RulesSettings());
        var p = match.Plane(0);
        p->CurrentPowerUpType = held;
        p->CurrentPowerUpCount = count;

        new WeaponSystem().Shoot(match.Frame, p);

        Assert.Equal(after, p->CurrentPowerUpType);
        Assert.Equal(countAfter, p->CurrentPowerUpCount);
    }

    [Fact]
    public void EveryShotDrawsOnceEvenWithoutSpreadAndAGunThatIsNotReadyDrawsNothing()
    {
        using var match = SixHumans(new RulesSettings { Weapon = Weapon(spread: FP.Zero) });
        var p = Place(match, 0, new FPVector2(0, 40), FP.FromRaw(12345));
        // Dereferencing copies the generator, so this copy can be advanced separately to predict
        // the state after the shot.
        var rng = *match.Frame.RNG;

        new WeaponSystem().Shoot(match.Frame, p);

        // One draw on the copy must match what the shot consumed. Drawing even at zero spread
        // keeps the random sequence independent of the spread setting.
        rng.NextUInt();
        Assert.Equal(rng.State, match.Frame.RNG->State);
        foreach (var b in match.Frame.GetAllBullets())
        {
            Assert.Equal(PlaneSystem.FlightDirection(FP.FromRaw(12345)), b->Direction);
        }

        // Clears the first shot's event so that the check below sees only the second attempt,
        // which the still running fire-rate timer refuses.
        match.Frame.ReleaseEvents();
        new WeaponSystem().Shoot(match.Frame, p);
        Assert.Equal(rng.State, match.Frame.RNG->State);
        Assert.Empty(match.Events<EventOnPlaneFireGun>());
        Assert.Equal(1, Count(match.Frame.GetAllBullets()));
    }

    [Fact]
    public void SpreadDeviatesEachShotWithinItsHalfWidth()
    {
        using var match = SixHumans(new RulesSettings { Weapon = Weapon(spread: 10, muzzle: 1) });
        var p = Place(match, 0, new FPVector2(0, 40));
        var system = new WeaponSystem();
        var angles = new HashSet<long>();
        for (var i = 0; i < 200; i++)
        {
            // Without this reset Shoot would refuse all shots after the first. The 200 bullets
            // stay below the store's limit of 512.
            p->Weapon.FireRateTimer = FP.Zero;
            system.Shoot(match.Frame, p);
        }
        foreach (var b in match.Frame.GetAllBullets())
        {
            var degrees = Math.Atan2(b->Direction.Y.RawValue, b->Direction.X.RawValue) * 180 / Math.PI;
            // The extra 0.01 degrees leaves room for fixed-point rounding at the edges of the
            // spread.
            Assert.InRange(degrees, -10.01, 10.01);
            angles.Add(b->Direction.Y.RawValue);
        }
        // Guards against a spread that is drawn once and reused; a few equal raw values among 200
        // draws are allowed.
        Assert.True(angles.Count > 150);
    }

    [Fact]
    public void ZeroMuzzleDistanceLogsAndCreatesNoBulletButTheShotStillCounts()
    {
        using var match = SixHumans(new RulesSettings { Weapon = Weapon(muzzle: FP.Zero, fireRate: FP.Half) });
        var p = match.Plane(0);
        p->CurrentPowerUpType = PowerUpType.BulletPatternTriple;
        p->CurrentPowerUpCount = 2;

        new WeaponSystem().Shoot(match.Frame, p);

        Assert.Equal(0, Count(match.Frame.GetAllBullets()));
        // One error per bullet of the Triple pattern, while event, fire-rate timer and pattern
        // count are handled once per shot.
        Assert.Equal(3, match.Log.Errors.Count(e => e == "Shooting dir zero?"));
        Assert.Single(match.Events<EventOnPlaneFireGun>());
        Assert.Equal(FP.Half, p->Weapon.FireRateTimer);
        Assert.Equal(1, p->CurrentPowerUpCount);
    }

    /// <summary>
    /// The store holds 512 bullets: 511 present leaves room for one of the Double's two, and 510
    /// for two of the Star's four.
    /// </summary>
    [Theory]
    [InlineData(511, PowerUpType.BulletPatternDouble, 1)]
    [InlineData(512, PowerUpType.Empty, 0)]
    [InlineData(510, PowerUpType.BulletPatternStar, 2)]
    public void AFullBulletStoreDropsTheBulletsThatDoNotFitAndTheShotStillCounts(int present, PowerUpType pattern, int created)
    {
        using var match = SixHumans(new RulesSettings());
        var p = match.Plane(0);
        for (var i = 0; i < present; i++)
        {
            var b = match.Frame.CreateBullet();
            // The tick at the end processes these hand-made bullets too, so they get a weapon
            // record and a full second on the timer to outlast it.
            b->WeaponData = p->Weapon.WeaponData;
            b->Timer = FP.One;
        }
        p->CurrentPowerUpType = pattern;
        p->CurrentPowerUpCount = 3;

        new WeaponSystem().Shoot(match.Frame, p);

        Assert.Equal(present + created, Count(match.Frame.GetAllBullets()));
        Assert.Single(match.Events<EventOnPlaneFireGun>());
        Assert.True(p->Weapon.FireRateTimer > FP.Zero);
        Assert.Equal(pattern == PowerUpType.Empty ? 3 : 2, p->CurrentPowerUpCount);
        // A tick with a full store must run through and lose no bullet; in each case present plus
        // created is 512.
        match.Tick();
        Assert.Equal(512, Count(match.Frame.GetAllBullets()));
    }
}
