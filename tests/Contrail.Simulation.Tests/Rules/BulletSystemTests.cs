/*
 * Covers the life of a bullet: flight, expiry, and what it does on touching planes, bases and
 * level geometry. Most tests make a bullet with the Bullet helper and call BulletSystem.Update or
 * its trigger methods directly with hand-built contacts, which isolates one rule at a time. A
 * contact only flags the bullet through Destroy, and a later Update queues the flagged bullet for
 * removal. The last two tests fire with real input and run whole ticks, so spawning, physics
 * contacts and removal are checked together.
 */
using Contrail.Framework;
using Contrail.Simulation;
using static Contrail.Simulation.Tests.CombatContent;

namespace Contrail.Simulation.Tests;

public sealed unsafe class BulletSystemTests
{
    /// <summary>
    /// Converts to fixed point with 16 fractional bits, rounding to the nearest raw unit: 0.5
    /// becomes raw 32768.
    /// </summary>
    private static FP F(double value) => FP.FromRaw((long)Math.Round(value * 65536));

    /// <summary>A bullet of slot 0's gun at <paramref name="origin"/> flying along +X, made without firing.</summary>
    private static Bullet* Bullet(RulesMatch match, FPVector2 origin, int shooter = 0)
    {
        // SpawnBullet places the bullet one unit ahead of the point it is given, so stepping back
        // by one unit makes it start exactly at origin.
        var b = WeaponSystem.SpawnBullet(match.Frame, match.Plane(shooter), FPVector2.Right, origin - FPVector2.Right);
        Assert.True(b != null);
        return b;
    }

    [Fact]
    public void BulletsFlyStraightAtTheirSpeedAndDropGravityScaleTimesTSquared()
    {
        // The long range and lifetime keep the bullet from expiring during the 60 updates.
        using var match = SixHumans(new RulesSettings { Weapon = Weapon(bulletSpeed: 30, gravityScale: 3, range: 1000, lifeTime: 5) });
        var origin = new FPVector2(10, 40);
        var b = Bullet(match, origin);
        var system = new BulletSystem();

        for (var k = 1; k <= 60; k++)
        {
            system.Update(match.Frame);
            if (k % 30 == 0)
            {
                // The time is taken from the real tick length, which is slightly short of 1/60.
                // After 60 updates t is about 0.9998, so the bullet has flown about 29.99 units
                // and dropped about 3.0. The tolerance of 64 raw units is about 0.001.
                var t = k * match.Frame.DeltaTime.RawValue / 65536.0;
                AssertNear(origin + new FPVector2(F(30 * t), F(-3 * t * t)), b->Transform.Position, 64);
            }
        }
        Assert.Equal(5 - match.Frame.DeltaTime * 60, b->Timer);
        Assert.Equal(0, match.Frame.DestroyQueueCount);
    }

    /// <summary>
    /// Offsets are in raw fixed-point units, so 16 is about 0.00024. A bullet exactly at its range
    /// of 20 flies on and one just beyond it is removed. The timer works the other way: one raw
    /// unit left after the tick keeps the bullet alive, while exactly zero removes it.
    /// </summary>
    [Theory]
    [InlineData(-16, 1, false)]
    [InlineData(0, 1, false)]
    [InlineData(16, 1, true)]
    [InlineData(-16, 0, true)]
    [InlineData(-16, -1, true)]
    public void ABulletIsRemovedWhenItsTimerIsUpOrItIsBeyondRangeBeforeItMoves(long rangeOffsetRaw, long timerOffsetRaw, bool removed)
    {
        using var match = SixHumans(new RulesSettings { Weapon = Weapon(range: 20, bulletSpeed: 30) });
        var b = Bullet(match, new FPVector2(0, 40));
        var start = new FPVector2(20 + FP.FromRaw(rangeOffsetRaw), 40);
        b->Transform.Position = start;
        // Update takes one tick length off the timer, so the offset is what remains after it.
        b->Timer = match.Frame.DeltaTime + FP.FromRaw(timerOffsetRaw);

        new BulletSystem().Update(match.Frame);

        Assert.Equal(removed ? 1 : 0, match.Frame.DestroyQueueCount);
        // An expired bullet stays where it was, while a surviving one has moved on. Neither case
        // raises a hit event.
        Assert.Equal(removed, b->Transform.Position == start);
        Assert.Empty(match.Events<EventOnBulletHit>());
    }

    [Fact]
    public void AFlaggedBulletIsRemovedWithoutMovingAndBulletsStandStillWhileTheMatchIsNotRunning()
    {
        using var match = SixHumans(new RulesSettings());
        var flagged = Bullet(match, new FPVector2(0, 40));
        flagged->Destroy = true;
        var frozen = Bullet(match, new FPVector2(0, 30));

        // Outside the running state the update does nothing at all: the flagged bullet is not
        // queued, and the other keeps both its position and its timer.
        match.Frame.Global->GameController.State = GameState.Ended;
        new BulletSystem().Update(match.Frame);
        Assert.Equal(0, match.Frame.DestroyQueueCount);
        Assert.Equal(new FPVector2(0, 30), frozen->Transform.Position);
        Assert.Equal(FP.One, frozen->Timer);

        match.Frame.Global->GameController.State = GameState.Running;
        new BulletSystem().Update(match.Frame);
        Assert.Equal(1, match.Frame.DestroyQueueCount);
        Assert.Equal(new FPVector2(0, 40), flagged->Transform.Position);
        Assert.NotEqual(new FPVector2(0, 30), frozen->Transform.Position);
    }

    /// <summary>
    /// Says how the plane that is hit relates to the bullet's source, which decides whether the
    /// bullet acts on it.
    /// </summary>
    public enum Target
    {
        Enemy,
        Teammate,
        Shooter,
        TeammateOfAGoneShooter,
    }

    /// <summary>
    /// With a wear of 1 per hit, a shield of 5 drops to 4 and the plane takes no damage. A shield
    /// of 0.5 ends at 0, not below, and still absorbs the whole hit. A shielded teammate without
    /// friendly fire loses nothing, because the bullet passes before the shield is considered.
    /// </summary>
    [Theory]
    [InlineData(Target.Enemy, false, 0, true, 10, 0)]
    [InlineData(Target.Teammate, false, 0, false, 0, 0)]
    [InlineData(Target.Teammate, true, 0, true, 10, 0)]
    [InlineData(Target.Shooter, true, 0, false, 0, 0)]
    [InlineData(Target.TeammateOfAGoneShooter, false, 0, true, 10, 0)]
    [InlineData(Target.Enemy, false, 5, true, 0, 4)]
    [InlineData(Target.Enemy, false, 1, true, 0, 0)]
    [InlineData(Target.Teammate, true, 0.5, true, 0, 0)]
    [InlineData(Target.Teammate, false, 3, false, 0, 3)]
    public void ABulletHitsPlanesOtherThanItsShooterShieldsSoakingTheHit(Target target, bool friendlyFire,
        double shield, bool consumed, int damage, double shieldLeft)
    {
        // A contact may name the bullet first or second, and both orders must give the same
        // result. Each order gets a new match because the hit changes the plane and the bullet.
        foreach (var swapped in new[] { false, true })
        {
            var settings = new RulesSettings { FriendlyFireOn = friendlyFire, PowerUps = PowerUps(shieldWear: FP.One) };
            using var match = SixHumans(settings);
            var b = Bullet(match, new FPVector2(0, 40));
            if (target == Target.TeammateOfAGoneShooter)
            {
                // The source no longer matches the shooter's plane. The expected row then treats a
                // teammate like an enemy, even with friendly fire off.
                b->Source = new EntityRefPlane(0, b->Source.Index + 99);
            }
            var p = match.Plane(target switch { Target.Enemy => 1, Target.Shooter => 0, _ => 2 });
            if (shield > 0)
            {
                p->CurrentPowerUpType = PowerUpType.Shield;
                p->CurrentPowerUpTimer = F(shield);
                // The larger circle gives the test something to see when the shield runs out,
                // since the body must then return to the normal collider box.
                p->PhysicsBody.Shape = Shape2D.Circle(2);
            }

            new BulletSystem().OnTriggerDynamic(match.Frame, swapped ? Contact(p, b) : Contact(b, p));

            Assert.Equal(consumed, b->Destroy);
            Assert.Equal(100 - damage, p->HP);
            Assert.Equal(F(shieldLeft), p->CurrentPowerUpTimer);
            var shieldHit = consumed && shield > 0;
            Assert.Equal(shieldHit ? 1 : 0, match.Events<EventOnPlaneShieldHit>().Count);
            if (shield > 0 && shieldLeft == 0 && consumed)
            {
                Assert.Equal(PowerUpType.Empty, p->CurrentPowerUpType);
                Assert.Equal(Shape2D.Box(settings.ColliderSize).BoxExtents, p->PhysicsBody.Shape.BoxExtents);
                Assert.Equal(Shape2DType.Box, p->PhysicsBody.Shape.Type);
            }
            // Hits on planes never raise this event in these cases; it belongs to level geometry.
            Assert.Empty(match.Events<EventOnBulletHit>());
        }
    }

    [Fact]
    public void ABulletActsOnTheFirstThingItTouchesOnly()
    {
        using var match = SixHumans(new RulesSettings());
        var b = Bullet(match, new FPVector2(0, 40));
        var system = new BulletSystem();

        // The first contact flags the bullet as spent. It still exists until the next update, so
        // later contacts from the same step must be ignored.
        system.OnTriggerDynamic(match.Frame, Contact(b, match.Plane(1)));
        system.OnTriggerDynamic(match.Frame, Contact(b, match.Plane(3)));
        system.OnTriggerStatic(match.Frame, new StaticCollisionInfo { Entity = (Entity*)b });

        Assert.Equal(90, match.Plane(1)->HP);
        Assert.Equal(100, match.Plane(3)->HP);
        Assert.Empty(match.Events<EventOnBulletHit>());
    }

    [Fact]
    public void LevelGeometrySpendsABulletWithAHitEventAtItsOwnPosition()
    {
        using var match = SixHumans(new RulesSettings());
        var b = Bullet(match, new FPVector2(7, 33));
        var system = new BulletSystem();

        // The contact point differs from the bullet's position on purpose, to show which of the
        // two the event reports. The second call finds the bullet already spent and the third
        // passes a plane, so neither adds an event.
        system.OnTriggerStatic(match.Frame, new StaticCollisionInfo { Entity = (Entity*)b, ContactPoint = new FPVector2(1, 1) });
        system.OnTriggerStatic(match.Frame, new StaticCollisionInfo { Entity = (Entity*)b });
        system.OnTriggerStatic(match.Frame, new StaticCollisionInfo { Entity = (Entity*)match.Plane(1) });

        Assert.True(b->Destroy);
        var hit = Assert.Single(match.Events<EventOnBulletHit>());
        Assert.Equal(new FPVector2(7, 33), hit.HitPosition);
    }

    [Theory]
    [InlineData(Team.Red, true)]
    [InlineData(Team.Blue, false)]
    public void ABulletIsSpentOnTheEnemyBaseAndPassesTheShootersOwn(Team baseTeam, bool consumed)
    {
        // Friendly fire is on, yet the shooter's own base is still passed, so the setting does not
        // extend to bases.
        using var match = SixHumans(new RulesSettings { FriendlyFireOn = true });
        // No rule creates bases; the fixture switches slot Base0 on by hand.
        var header = match.Frame.GetSlotHeader(0);
        header->_active = true;
        header->_ref._version++;
        ((Base*)header)->Fields.Team = baseTeam;
        var b = Bullet(match, new FPVector2(0, 40));
        var other = Bullet(match, new FPVector2(0, 30));

        new BulletSystem().OnTriggerDynamic(match.Frame, Contact(header, b));
        // Touching a power-up does not spend a bullet.
        new BulletSystem().OnTriggerDynamic(match.Frame, Contact(other, match.Frame.CreatePowerUp()));

        Assert.Equal(consumed, b->Destroy);
        Assert.False(other->Destroy);
    }

    [Fact]
    public void AFiredBulletHitsAnEnemyAheadThroughThePhysicsStepAndIsRemoved()
    {
        using var match = SixHumans(new RulesSettings { Weapon = Weapon(muzzle: 2, damage: 10, range: 40) });
        // All planes are parked first and the two needed ones placed afterwards; the other order
        // would move those two away again.
        ParkAll(match);
        Place(match, 0, new FPVector2(0, 50));
        Place(match, 1, new FPVector2(10, 50));
        match.Inputs[0] = RulesMatch.Buttons(fire: true);
        match.Tick();
        // Releasing the button after one tick keeps the count at a single bullet.
        match.Inputs[0] = default;
        Assert.Equal(1, Count(match.Frame.GetAllBullets()));

        var hitTick = 0;
        for (var t = 1; t <= 60 && hitTick == 0; t++)
        {
            match.Tick();
            if (match.Plane(1)->HP < 100)
            {
                hitTick = t;
            }
        }

        // A bullet that never hits leaves hitTick at 0, which this range rejects as well.
        Assert.InRange(hitTick, 20, 30);
        Assert.Equal(90, match.Plane(1)->HP);
        // The loop stopped in the tick of the hit, so the bullet must be gone by the end of that
        // same tick.
        Assert.Equal(0, Count(match.Frame.GetAllBullets()));
        Assert.Equal(100, match.Plane(0)->HP);
    }

    [Fact]
    public void ABulletFlyingIntoTheGroundIsSpentWithAHitEvent()
    {
        var settings = new RulesSettings { Weapon = Weapon(muzzle: 2, range: 40) };
        settings.Colliders.Add(new StaticCollider2D
        {
            Name = "Ground", Layer = 4, Type = StaticShape2DType.Box, Position = new FPVector2(12, 40), Extents = new FPVector2(1, 20),
        });
        using var match = SixHumans(settings);
        ParkAll(match);
        // The wall's near face is at x = 11 and the bullet starts near x = -3. At about half a
        // unit per tick it needs roughly 28 ticks, within the 40 simulated.
        Place(match, 0, new FPVector2(-5, 45));
        match.Inputs[0] = RulesMatch.Buttons(fire: true);
        match.Tick();
        match.Inputs[0] = default;

        var events = 0;
        for (var t = 0; t < 40; t++)
        {
            match.Tick();
            // The event list covers one tick only, so the counts are added up to catch a second
            // hit event in a later tick.
            events += match.Events<EventOnBulletHit>().Count;
        }

        Assert.Equal(1, events);
        Assert.Equal(0, Count(match.Frame.GetAllBullets()));
    }
}
