/*
 * Follows the gun over time: firing interval, overheating, lock-out, cooling and what counts as
 * the trigger. Most tests go through HoldTrigger, which keeps slot 0's fire button down, runs
 * whole ticks and notes in which of them a shot or an overheat was reported. Expected tick numbers
 * come from raw fixed-point arithmetic, so they depend on the truncated tick length in DT_RAW.
 * Where the state before the update matters, a test sets the plane by hand and calls
 * WeaponSystem.Update itself.
 */
using Contrail.Framework;
using Contrail.Simulation;
using static Contrail.Simulation.Tests.CombatContent;

namespace Contrail.Simulation.Tests;

public sealed unsafe partial class WeaponSystemTests
{
    /// <summary>
    /// Integer division gives 1092, not 1092.27, so 60 ticks add up to 65520 raw, 16 short of a
    /// full second.
    /// </summary>
    private const long DT_RAW = 65536 / 60;

    /// <summary>
    /// Rounds to the nearest raw value: 0.1 is 6553.6 raw and becomes 6554.
    /// </summary>
    private static FP F(double value) => FP.FromRaw((long)Math.Round(value * 65536));

    /// <summary>The ticks (counted from 1 after the start) in which slot 0 fired while its trigger was held throughout.</summary>
    private static (List<int> Shots, List<int> Overheats) HoldTrigger(RulesMatch match, int ticks)
    {
        var shots = new List<int>();
        var overheats = new List<int>();
        // The button stays down after the method returns; a test that wants it released has to
        // reset Inputs[0].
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

    /// <summary>
    /// The timer loses 1092 raw per tick. 12 × 1092 is used up after 12 ticks, while one raw more
    /// leaves a remainder of 1 and costs a thirteenth.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(DT_RAW, 1)]
    [InlineData(12 * DT_RAW, 12)]
    [InlineData(12 * DT_RAW + 1, 13)]
    public void HeldTriggerFiresAgainInTheFirstTickThatBeginsWithTheTimerAtZero(long fireRateRaw, int interval)
    {
        // A fill rate of zero keeps overheating from interrupting the series of shots.
        var settings = new RulesSettings { Weapon = Weapon(fireRate: FP.FromRaw(fireRateRaw), fillRate: FP.Zero) };
        using var match = SixHumans(settings);

        var (shots, _) = HoldTrigger(match, 60);

        Assert.Equal(1, shots[0]);
        Assert.All(shots.Zip(shots.Skip(1)), pair => Assert.Equal(interval, pair.Second - pair.First));
        // For an interval of 12 the shots fall on ticks 1, 13, 25, 37 and 49: 59 / 12 + 1 = 5.
        Assert.Equal(59 / interval + 1, shots.Count);
    }

    [Fact]
    public void FullMeterLocksTheGunAndAHeldTriggerGetsOneShotPerLockOut()
    {
        // Meter +546 raw per held tick: full (≥ 1) in the 121st; the 2 s lock-out outlasts 120 ticks by 32 raw.
        var settings = new RulesSettings { Weapon = Weapon(fireRate: FP.Zero, fillRate: FP.Half, overheatTime: 2) };
        using var match = SixHumans(settings);

        var (shots, overheats) = HoldTrigger(match, 260);

        // Locked in tick 121, the gun still has 32 raw left after tick 241, is released in tick
        // 242 and fires in 243. The held trigger kept the meter full, so that one shot locks it
        // again.
        Assert.Equal(Enumerable.Range(1, 121).Append(243), shots);
        Assert.Equal([121, 243], overheats);
        Assert.Equal(FP.One, match.Plane(0)->Weapon.OverheatPercentage);
    }

    [Fact]
    public void ReleasedTriggerLetsTheMeterDeflateOnceTheLockOutEnds()
    {
        // Filling at 30 per second adds 32760 raw per tick: two ticks reach 65520, just below
        // 65536, so the third overheats.
        var settings = new RulesSettings { Weapon = Weapon(fireRate: FP.Zero, fillRate: 30, deflateRate: 6, overheatTime: FP.Half) };
        using var match = SixHumans(settings);
        var (_, overheats) = HoldTrigger(match, 3);
        Assert.Equal([3], overheats);

        match.Inputs[0] = default;
        // The lock-out is 32768 raw and 30 ticks take off 32760, so 8 raw remain and the meter has
        // not moved.
        match.Ticks(30);
        var w = match.Plane(0)->Weapon;
        Assert.Equal(FP.One, w.OverheatPercentage);
        Assert.True(w.FullOverheatTimer > FP.Zero);

        match.Ticks(2);
        // The weapon is copied by value, so it has to be read again after the ticks.
        w = match.Plane(0)->Weapon;
        Assert.True(w.FullOverheatTimer <= FP.Zero);
        // Of the two ticks, the first only ends the lock-out and the second deflates once.
        Assert.Equal(FP.One - 6 * match.Frame.DeltaTime, w.OverheatPercentage);
    }

    /// <summary>
    /// Each pilot type is tried with just one of the two signals set, which shows that the other
    /// one is ignored.
    /// </summary>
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
        // The tick brings the input into the frame but may also fire, so events, timer and meter
        // are cleared afterwards. Controller and AIFiring are set after it, so nothing in that
        // tick can overwrite them.
        match.Tick();
        match.Frame.ReleaseEvents();
        var p = match.Plane(0);
        p->Weapon.FireRateTimer = FP.Zero;
        p->Weapon.OverheatPercentage = FP.Zero;
        p->Controller = controller;
        p->AIFiring = aiFiring;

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
        // Far longer than the 20 ticks of the test, so the plane cannot respawn during it.
        p->RespawnTimer = 100;
        // All three values are above zero, so any countdown or cooling would show in the
        // comparison.
        p->Weapon.FireRateTimer = F(0.1);
        p->Weapon.OverheatPercentage = F(0.5);
        p->Weapon.FullOverheatTimer = F(0.7);
        var before = p->Weapon;

        var (shots, _) = HoldTrigger(match, 20);

        Assert.Empty(shots);
        Assert.Equal(before, match.Plane(0)->Weapon, WeaponComparer.Instance);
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

    /// <summary>
    /// Compares field by field, timers included; a field added to Weapon goes unchecked until it is
    /// listed here.
    /// </summary>
    private sealed class WeaponComparer : IEqualityComparer<Weapon>
    {
        public static readonly WeaponComparer Instance = new();

        public bool Equals(Weapon a, Weapon b) => a.Ammo == b.Ammo && a.FireRateTimer == b.FireRateTimer
            && a.WeaponData == b.WeaponData && a.OverheatPercentage == b.OverheatPercentage
            && a.FullOverheatTimer == b.FullOverheatTimer;

        /// <summary>
        /// Equal weapons have equal Ammo, so this hash agrees with Equals; collisions cost only
        /// speed.
        /// </summary>
        public int GetHashCode(Weapon w) => w.Ammo;
    }
}
