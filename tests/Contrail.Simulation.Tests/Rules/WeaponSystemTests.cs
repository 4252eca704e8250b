using Contrail.Framework;
using Contrail.Simulation;
using static Contrail.Simulation.Tests.CombatContent;

namespace Contrail.Simulation.Tests;

public sealed unsafe class WeaponSystemTests
{
    private const long DT_RAW = 65536 / 60;

    private static FP F(double value) => FP.FromRaw((long)Math.Round(value * 65536));

    /// <summary>The ticks (counted from 1 after the start) in which slot 0 fired while its trigger was held throughout.</summary>
    private static (List<int> Shots, List<int> Overheats) HoldTrigger(RulesMatch match, int ticks)
    {
        var shots = new List<int>();
        var overheats = new List<int>();
        match.Inputs[0] = RulesMatch.Buttons(fire: true);
        for (var t = 1; t <= ticks; t++)
        {
            match.Tick();
            if (match.Events<EventOnPlaneFireGun>().Any(e => e.Plane.Index == 0))
            {
                shots.Add(t);
            }
            if (match.Events<EventOnGunOverheat>().Any(e => e.Plane.Index == 0))
            {
                overheats.Add(t);
            }
        }
        return (shots, overheats);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(DT_RAW, 1)]
    [InlineData(12 * DT_RAW, 12)]
    [InlineData(12 * DT_RAW + 1, 13)]
    public void HeldTriggerFiresAgainInTheFirstTickThatBeginsWithTheTimerAtZero(long fireRateRaw, int interval)
    {
        var settings = new RulesSettings { Weapon = Weapon(fireRate: FP.FromRaw(fireRateRaw), fillRate: FP.Zero) };
        using var match = SixHumans(settings);

        var (shots, _) = HoldTrigger(match, 60);

        Assert.Equal(1, shots[0]);
        Assert.All(shots.Zip(shots.Skip(1)), pair => Assert.Equal(interval, pair.Second - pair.First));
        Assert.Equal(59 / interval + 1, shots.Count);
    }

    [Fact]
    public void FullMeterLocksTheGunAndAHeldTriggerGetsOneShotPerLockOut()
    {
        // Meter +546 raw per held tick: full (≥ 1) in the 121st; the 2 s lock-out outlasts 120 ticks by 32 raw.
        var settings = new RulesSettings { Weapon = Weapon(fireRate: FP.Zero, fillRate: FP.Half, overheatTime: 2) };
        using var match = SixHumans(settings);

        var (shots, overheats) = HoldTrigger(match, 260);

        Assert.Equal(Enumerable.Range(1, 121).Append(243), shots);
        Assert.Equal([121, 243], overheats);
        Assert.Equal(FP.One, match.Plane(0)->Weapon.OverheatPercentage);
    }

    [Fact]
    public void ReleasedTriggerLetsTheMeterDeflateOnceTheLockOutEnds()
    {
        var settings = new RulesSettings { Weapon = Weapon(fireRate: FP.Zero, fillRate: 30, deflateRate: 6, overheatTime: FP.Half) };
        using var match = SixHumans(settings);
        var (_, overheats) = HoldTrigger(match, 3);
        Assert.Equal([3], overheats);

        match.Inputs[0] = default;
        match.Ticks(30);
        var w = match.Plane(0)->Weapon;
        Assert.Equal(FP.One, w.OverheatPercentage);
        Assert.True(w.FullOverheatTimer > FP.Zero);

        match.Ticks(2);
        w = match.Plane(0)->Weapon;
        Assert.True(w.FullOverheatTimer <= FP.Zero);
        Assert.Equal(FP.One - 6 * match.Frame.DeltaTime, w.OverheatPercentage);
    }

    [Theory]
    [InlineData(Controller.Human, true, false, true)]
    [InlineData(Controller.Human, false, true, false)]
    [InlineData(Controller.AI, false, true, true)]
    [InlineData(Controller.AI, true, false, false)]
    public void TheTriggerIsTheFireButtonForHumansAndTheFireDecisionForTheAIPilot(Controller controller, bool fireButton,
        bool aiFiring, bool fires)
    {
        using var match = SixHumans(new RulesSettings());
        match.Inputs[0] = RulesMatch.Buttons(fire: fireButton);
        match.Tick();
        match.Frame.ReleaseEvents();
        var p = match.Plane(0);
        p->Weapon.FireRateTimer = FP.Zero;
        p->Weapon.OverheatPercentage = FP.Zero;
        p->Controller = controller;
        p->AIFiringTEMP = aiFiring;

        new WeaponSystem().Update(match.Frame);

        Assert.Equal(fires ? 1 : 0, match.Events<EventOnPlaneFireGun>().Count(e => e.Plane == p->Ref));
        Assert.Equal(fires, p->Weapon.OverheatPercentage > FP.Zero);
    }

    [Fact]
    public void APlaneThatIsNotAliveNeitherFiresNorCoolsUntilItRespawns()
    {
        using var match = SixHumans(new RulesSettings());
        var p = match.Plane(0);
        p->Alive = false;
        p->RespawnTimer = 100;
        p->Weapon.FireRateTimer = F(0.1);
        p->Weapon.OverheatPercentage = F(0.5);
        p->Weapon.FullOverheatTimer = F(0.7);
        var before = p->Weapon;

        var (shots, _) = HoldTrigger(match, 20);

        Assert.Empty(shots);
        Assert.Equal(before, match.Plane(0)->Weapon, WeaponComparer.Instance);
    }

    public static TheoryData<PowerUpType, int, string> PatternCases => new()
    {
        // Bullets as "origin offset x, y, direction x, y" from the plane, muzzle 2, no spread.
        { PowerUpType.Empty, 0, "2,0,1,0" },
        { PowerUpType.Mine, 0, "2,0,1,0" },
        { PowerUpType.BulletPatternDouble, 0, "2,0.1,1,0 | 2,-0.1,1,0" },
        { PowerUpType.BulletPatternTriple, 0, "2,0,1,0 | 2,0.2,1,0 | 2,-0.2,1,0" },
        { PowerUpType.BulletPatternAss, 0, "2,0,1,0 | -2,0,-1,0" },
        { PowerUpType.BulletPatternStar, 0, "2,0,1,0 | -2,0,-1,0 | 0,1,0,1 | 0,-1,0,-1" },
        { PowerUpType.BulletPatternDouble, 90, "-0.1,2,0,1 | 0.1,2,0,1" },
        { PowerUpType.BulletPatternStar, 90, "0,2,0,1 | 0,-2,0,-1 | -1,0,-1,0 | 1,0,1,0" },
    };

    [Theory]
    [MemberData(nameof(PatternCases))]
    public void EachPatternLaysItsBulletsOutAroundTheShotDirection(PowerUpType pattern, int headingDegrees, string expected)
    {
        using var match = SixHumans(new RulesSettings { Weapon = Weapon(muzzle: 2) });
        var pos = new FPVector2(3, 40);
        var p = Place(match, 0, pos, headingDegrees * FP.Pi / 180);
        p->CurrentPowerUpType = pattern;
        p->CurrentPowerUpCount = 5;

        new WeaponSystem().Shoot(match.Frame, p);

        var bullets = new List<(FPVector2 Origin, FPVector2 Direction, FP Rotation)>();
        foreach (var b in match.Frame.GetAllBullets())
        {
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
            var rotation = Math.Atan2(w[3], w[2]);
            Assert.Equal(rotation < 0 ? rotation + 2 * Math.PI : rotation, bullets[i].Rotation.RawValue / 65536.0, 2);
        }
    }

    [Theory]
    [InlineData(PowerUpType.BulletPatternDouble, 3, PowerUpType.BulletPatternDouble, 2)]
    [InlineData(PowerUpType.BulletPatternStar, 1, PowerUpType.Empty, 0)]
    [InlineData(PowerUpType.BulletPatternAss, 0, PowerUpType.Empty, -1)]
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
        var rng = *match.Frame.RNG;

        new WeaponSystem().Shoot(match.Frame, p);

        rng.NextUInt();
        Assert.Equal(rng.State, match.Frame.RNG->State);
        foreach (var b in match.Frame.GetAllBullets())
        {
            Assert.Equal(PlaneSystem.FlightDirection(FP.FromRaw(12345)), b->Direction);
        }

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
            p->Weapon.FireRateTimer = FP.Zero;
            system.Shoot(match.Frame, p);
        }
        foreach (var b in match.Frame.GetAllBullets())
        {
            var degrees = Math.Atan2(b->Direction.Y.RawValue, b->Direction.X.RawValue) * 180 / Math.PI;
            Assert.InRange(degrees, -10.01, 10.01);
            angles.Add(b->Direction.Y.RawValue);
        }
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
        Assert.Equal(3, match.Log.Errors.Count(e => e == "Shooting dir zero?"));
        Assert.Single(match.Events<EventOnPlaneFireGun>());
        Assert.Equal(FP.Half, p->Weapon.FireRateTimer);
        Assert.Equal(1, p->CurrentPowerUpCount);
    }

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
        match.Tick();
        Assert.Equal(512, Count(match.Frame.GetAllBullets()));
    }

    [Fact]
    public void EveryPlaneIsArmedWithTheWeaponRecordWhenPlayStarts()
    {
        var weapon = Weapon(maxAmmo: 7);
        using var match = SixHumans(new RulesSettings { Weapon = weapon });
        for (var i = 0; i < 6; i++)
        {
            var w = match.Plane(i)->Weapon;
            Assert.Equal(weapon.Id, w.WeaponData.Id);
            Assert.Equal(7, w.Ammo);
            Assert.Equal(FP.Zero, w.OverheatPercentage);
        }
    }

    [Fact]
    public void AGunWithoutAmmunitionNeverFires()
    {
        using var match = SixHumans(new RulesSettings { Weapon = Weapon(maxAmmo: 0) });

        var (shots, _) = HoldTrigger(match, 30);

        Assert.Empty(shots);
        Assert.Equal(0, Count(match.Frame.GetAllBullets()));
    }

    private sealed class WeaponComparer : IEqualityComparer<Weapon>
    {
        public static readonly WeaponComparer Instance = new();

        public bool Equals(Weapon a, Weapon b) => a.Ammo == b.Ammo && a.FireRateTimer == b.FireRateTimer
            && a.WeaponData == b.WeaponData && a.OverheatPercentage == b.OverheatPercentage
            && a.FullOverheatTimer == b.FullOverheatTimer;

        public int GetHashCode(Weapon w) => w.Ammo;
    }
}
