/*
 * Checks how power-ups are drawn, placed, collected and timed out. Spawning tests set the clock
 * and cap through PowerUps settings and tick the match; collecting tests create a power-up by hand
 * and pass a contact to OnTriggerDynamic; shield expiry calls Update directly. Where randomness
 * matters, a test copies the frame's generator before the tick, replays the expected draws on the
 * copy and compares values and final state, so the order and number of draws are part of the rule.
 * The unqualified helpers come from the static import of CombatContent.
 */
using Contrail.Framework;
using Contrail.Simulation;
using static Contrail.Simulation.Tests.CombatContent;

namespace Contrail.Simulation.Tests;

public sealed unsafe class PowerUpSystemTests
{
    /// <summary>
    /// Turns a decimal into fixed point with 65536 raw units to one, rounded to the nearest: 1.5
    /// becomes 98304.
    /// </summary>
    private static FP F(double value) => FP.FromRaw((long)Math.Round(value * 65536));

    /// <summary>
    /// Bypasses the spawner, so it uses no random numbers and raises no spawn event. The store must
    /// have a free slot, because CreatePowerUp returns null when it is full and the result is
    /// written to at once.
    /// </summary>
    private static PowerUp* PowerUpAt(RulesMatch match, PowerUpType type, FPVector2 position)
    {
        var u = match.Frame.CreatePowerUp();
        u->Type = type;
        u->Transform.Position = position;
        return u;
    }

    /// <summary>
    /// A draw rounded over a span of six gives each of the five inner kinds a whole unit and the
    /// two end kinds half a unit: 1/6 against 1/12.
    /// </summary>
    [Fact]
    public void KindDrawsFollowTheRoundedIntegerDrawEndsHalfAsLikely()
    {
        // The fixed seed makes the counts the same in every run, so the tolerance below cannot
        // fail at random.
        using var f = FrameBuilder.WithPlayers(1).WithSeed(20261222).Build();
        var ps = PowerUpHelperMethods.GetPowerUpSpec(f);
        var counts = new Dictionary<PowerUpType, int>();
        const int draws = 24000;
        for (var i = 0; i < draws; i++)
        {
            var type = PowerUpSystem.GetRandomPowerUpType(f, ps);
            counts[type] = counts.GetValueOrDefault(type) + 1;
        }

        Assert.Equal(7, counts.Count);
        Assert.DoesNotContain(PowerUpType.Empty, counts.Keys);
        foreach (var (type, count) in counts)
        {
            // The first and last kinds expect 2000 draws and the other five 4000 each, which adds
            // up to 24000.
            var expected = type is PowerUpType.BulletPatternFrontBack or PowerUpType.MedKit ? draws / 12 : draws / 6;
            Assert.InRange(count, expected * 0.9, expected * 1.1);
        }
    }

    [Fact]
    public void ASpawnDrawsTheKindThenXThenYAndPlacesATriggerOnThePowerUpLayer()
    {
        var settings = new RulesSettings { PowerUps = PowerUps(maxConcurrent: 1, firstSpawn: FP.Zero, min: new(-20, 20), max: new(20, 30)) };
        using var match = new RulesMatch(settings, SIX_HUMANS);
        match.Ticks(1);
        ParkAll(match);
        // The copy must be taken right before the tick that spawns; any draw in between would put
        // the replay out of step.
        var rng = *match.Frame.RNG;

        match.Tick();

        // The order of this table is the order of the drawn index, so it must match the one the
        // simulation uses.
        var kinds = new[]
        {
            PowerUpType.BulletPatternFrontBack, PowerUpType.BulletPatternDouble, PowerUpType.BulletPatternStar,
            PowerUpType.BulletPatternTriple, PowerUpType.Mine, PowerUpType.Shield, PowerUpType.MedKit,
        };
        // The replay keeps the order kind, x, y. Swapping two of them would hand the same random
        // numbers to the wrong values.
        var type = kinds[rng.Next(0, 7)];
        var x = rng.Next(FP.FromInt(-20), FP.FromInt(20));
        var y = rng.Next(FP.FromInt(20), FP.FromInt(30));
        var u = match.Frame.GetAllPowerUps();
        Assert.True(u.Next());
        Assert.Equal(type, u.Current->Type);
        Assert.Equal(new FPVector2(x, y), u.Current->Transform.Position);
        Assert.True(u.Current->PhysicsBody.IsTrigger);
        Assert.Equal(3, u.Current->PhysicsBody.Layer);
        // Equal states show that the tick drew these three values and nothing more.
        Assert.Equal(rng.State, match.Frame.RNG->State);
        Assert.Equal(u.Current->Ref, Assert.Single(match.Events<EventOnPowerUpSpawned>()).Source);
    }

    [Fact]
    public void TheCapHoldsSpawningBackAndAPickupMakesRoomFromTheNextTick()
    {
        // The first spawn is due at 0.5 and the second at 1.5; the one due at 2.5 meets the cap of
        // two.
        var settings = new RulesSettings { PowerUps = PowerUps(maxConcurrent: 2, spawnRate: FP.One, firstSpawn: FP.Half) };
        using var match = new RulesMatch(settings, SIX_HUMANS).Start();
        ParkAll(match);

        var spawnTicks = new List<FP>();
        for (var t = 0; t < 300; t++)
        {
            // Read before the tick, so the recorded value is the time at which the spawning tick
            // began.
            var clock = match.Frame.Global->GameController.GameTimer;
            match.Tick();
            if (match.Events<EventOnPowerUpSpawned>().Count > 0)
            {
                spawnTicks.Add(clock);
            }
            Assert.True(Count(match.Frame.GetAllPowerUps()) <= 2);
        }
        Assert.Equal(2, spawnTicks.Count);
        // A spawn belongs to the first tick that starts at or after its target, hence the window
        // of one tick length.
        Assert.True(spawnTicks[0] >= FP.Half && spawnTicks[0] < FP.Half + match.Frame.DeltaTime);
        Assert.True(spawnTicks[1] >= F(1.5) && spawnTicks[1] < F(1.5) + match.Frame.DeltaTime);

        var first = match.Frame.GetAllPowerUps();
        first.Next();
        Place(match, 0, first.Current->Transform.Position);
        match.Tick();
        Assert.Single(match.Events<EventOnPowerUpCollected>());
        // The collected power-up still counts towards the cap in the tick of its pickup, so the
        // free place is used one tick later.
        Assert.Empty(match.Events<EventOnPowerUpSpawned>());
        ParkAll(match);

        // The target time fell behind while the cap held: the next spawns follow tick after tick up to the cap.
        match.Tick();
        Assert.Single(match.Events<EventOnPowerUpSpawned>());
        Assert.Equal(2, Count(match.Frame.GetAllPowerUps()));
        // The target moves on by the spawn rate from its old value, not from the present clock:
        // 2.5 becomes 3.5, although about five seconds have passed.
        Assert.Equal(F(3.5), match.Frame.Global->PowerUpController.NextSpawnTime);
    }

    [Fact]
    public void SpawnPointsKeepClearOfLevelGeometryAndPlanes()
    {
        var settings = new RulesSettings { PowerUps = PowerUps(min: new(-20, 20), max: new(20, 30)) };
        // The rock spans x from -20 to 0 and the full height of the spawn rectangle, leaving only
        // the right half free.
        settings.Colliders.Add(new StaticCollider2D
        {
            Name = "Rock", Layer = 4, Type = StaticShape2DType.Box, Position = new FPVector2(-10, 25), Extents = new FPVector2(10, 10),
        });
        using var match = SixHumans(settings);
        ParkAll(match);
        // The plane sits in the middle of the free half, so candidates have to avoid both
        // obstacles.
        Place(match, 0, new FPVector2(10, 25));
        var ps = PowerUpHelperMethods.GetPowerUpSpec(match.Frame);

        for (var i = 0; i < 200; i++)
        {
            var p = PowerUpSystem.GetRandomSpawnPosition(match.Frame, ps);
            // The limit of 2 is the distance a point must keep from the rock's edge at x = 0.
            Assert.True(p.X > 2, $"{p} touches the rock");
            Assert.True(FPVector2.Distance(p, new FPVector2(10, 25)) > 2, $"{p} touches the plane");
        }
        // No error means that each of the 200 calls found a free point before running out of
        // candidates.
        Assert.Empty(match.Log.Errors);
    }

    [Fact]
    public void AFullyCoveredRectangleStillGetsItsPowerUpAtTheLastOf102CandidatesWithTheErrorLogged()
    {
        var settings = new RulesSettings { PowerUps = PowerUps(maxConcurrent: 1, firstSpawn: FP.Zero, min: new(-5, 20), max: new(5, 30)) };
        // The rock reaches from -10 to 10 and from 15 to 35, so it covers the whole spawn
        // rectangle and every candidate is rejected.
        settings.Colliders.Add(new StaticCollider2D
        {
            Name = "Rock", Layer = 4, Type = StaticShape2DType.Box, Position = new FPVector2(0, 25), Extents = new FPVector2(10, 10),
        });
        using var match = new RulesMatch(settings, SIX_HUMANS).Start();
        ParkAll(match);
        var rng = *match.Frame.RNG;

        match.Tick();

        // Only advances the copy past the kind draw, which comes before the position draws.
        rng.Next(0, 7);
        var last = FPVector2.Zero;
        // Each candidate costs two draws, x before y, so the tick uses 1 + 204 in all. The last
        // candidate is kept although it is covered.
        for (var i = 0; i < 102; i++)
        {
            var x = rng.Next(FP.FromInt(-5), FP.FromInt(5));
            last = new FPVector2(x, rng.Next(FP.FromInt(20), FP.FromInt(30)));
        }
        Assert.Equal(rng.State, match.Frame.RNG->State);
        Assert.Contains("No points found", match.Log.Errors);
        var u = match.Frame.GetAllPowerUps();
        Assert.True(u.Next());
        Assert.Equal(last, u.Current->Transform.Position);
    }

    /// <summary>
    /// The numbers are timer and count, with -1 for the one a kind does not use. A shield gets the
    /// timer 5, a pattern the count 10 and a mine the count 1. A second shield restarts the timer,
    /// so 2.5 becomes 5 and not 7.5, while a medkit leaves the held power-up as it is.
    /// </summary>
    [Theory]
    [InlineData(PowerUpType.Empty, 0, 0, PowerUpType.BulletPatternDouble, PowerUpType.BulletPatternDouble, -1, 10)]
    [InlineData(PowerUpType.Shield, 2.5, -1, PowerUpType.Shield, PowerUpType.Shield, 5, -1)]
    [InlineData(PowerUpType.Mine, -1, 1, PowerUpType.BulletPatternTriple, PowerUpType.BulletPatternTriple, -1, 10)]
    [InlineData(PowerUpType.Shield, 4, -1, PowerUpType.BulletPatternStar, PowerUpType.BulletPatternStar, -1, 10)]
    [InlineData(PowerUpType.Empty, 0, 0, PowerUpType.Mine, PowerUpType.Mine, -1, 1)]
    [InlineData(PowerUpType.BulletPatternFrontBack, -1, 3, PowerUpType.MedKit, PowerUpType.BulletPatternFrontBack, -1, 3)]
    [InlineData(PowerUpType.Empty, 0, 0, PowerUpType.Shield, PowerUpType.Shield, 5, -1)]
    [InlineData(PowerUpType.Shield, 1, -1, PowerUpType.MedKit, PowerUpType.Shield, 1, -1)]
    public void CollectingReplacesTheHeldPowerUpExceptTheMedKit(PowerUpType held, double timer, int count,
        PowerUpType collected, PowerUpType after, double timerAfter, int countAfter)
    {
        var settings = new RulesSettings { PowerUps = PowerUps(shieldDuration: 5, patternLength: 10) };
        using var match = SixHumans(settings);
        var p = match.Plane(0);
        p->CurrentPowerUpType = held;
        p->CurrentPowerUpTimer = F(timer);
        p->CurrentPowerUpCount = count;
        if (held == PowerUpType.Shield)
        {
            // Setting the fields by hand does not change the body, so the shield's circle is added
            // here; otherwise the return to the box could not be seen.
            p->PhysicsBody.Shape = Shape2D.Circle(settings.ShieldRadius);
        }
        var u = PowerUpAt(match, collected, new FPVector2(4, 44));

        new PowerUpSystem().OnTriggerDynamic(match.Frame, Contact(u, p));

        Assert.Equal(after, p->CurrentPowerUpType);
        Assert.Equal(F(timerAfter), p->CurrentPowerUpTimer);
        Assert.Equal(countAfter, p->CurrentPowerUpCount);
        Assert.Equal(after == PowerUpType.Shield ? Shape2DType.Circle : Shape2DType.Box, p->PhysicsBody.Shape.Type);
        if (after != PowerUpType.Shield)
        {
            Assert.Equal(settings.ColliderSize, p->PhysicsBody.Shape.BoxExtents);
        }
        var e = Assert.Single(match.Events<EventOnPowerUpCollected>());
        Assert.Equal((p->Ref, new FPVector2(4, 44), collected), (e.Collector, e.PowerUpPosition, e.Type));
        // The power-up is only queued for destruction by the contact, not removed at once.
        Assert.Equal(1, match.Frame.DestroyQueueCount);
    }

    /// <summary>
    /// Healing by 30 takes 50 to 80, while 90 would reach 120 and stops at 100. At full health the
    /// medkit is used up all the same.
    /// </summary>
    [Theory]
    [InlineData(50, 80)]
    [InlineData(90, 100)]
    [InlineData(100, 100)]
    public void AMedKitHealsUpToFullHitPoints(int hp, int expected)
    {
        using var match = SixHumans(new RulesSettings { HP = 100, PowerUps = PowerUps(medKit: 30) });
        var p = match.Plane(1);
        p->HP = hp;

        // The plane comes first in this contact and second in the test above; the handler has to
        // accept both orders.
        new PowerUpSystem().OnTriggerDynamic(match.Frame, Contact(p, PowerUpAt(match, PowerUpType.MedKit, default)));

        Assert.Equal(expected, p->HP);
        Assert.Equal(1, match.Frame.DestroyQueueCount);
    }

    [Fact]
    public void APlaneThatIsNotAlivePassesThroughAndASecondContactInOneStepCollectsAgain()
    {
        using var match = SixHumans(new RulesSettings());
        var dead = match.Plane(0);
        dead->Alive = false;
        var u = PowerUpAt(match, PowerUpType.Mine, default);
        var system = new PowerUpSystem();

        system.OnTriggerDynamic(match.Frame, Contact(dead, u));
        Assert.Equal(PowerUpType.Empty, dead->CurrentPowerUpType);
        Assert.Equal(0, match.Frame.DestroyQueueCount);

        system.OnTriggerDynamic(match.Frame, Contact(match.Plane(1), u));
        // The queued power-up still exists within the step, so another plane touching it collects
        // it too.
        system.OnTriggerDynamic(match.Frame, Contact(u, match.Plane(3)));
        Assert.Equal(2, match.Events<EventOnPowerUpCollected>().Count);
        Assert.Equal(PowerUpType.Mine, match.Plane(3)->CurrentPowerUpType);
        // Two planes in contact involve no power-up, so the event count stays at two.
        system.OnTriggerDynamic(match.Frame, Contact(match.Plane(1), match.Plane(3)));
        Assert.Equal(2, match.Events<EventOnPowerUpCollected>().Count);
    }

    /// <summary>
    /// The value is what remains in raw units after Update takes off one tick: 0 ends the shield, 1
    /// keeps it for another tick, and -5 ends it with the timer set to zero, not left negative.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(-5, true)]
    public void AShieldEndsInTheTickItsTimerReachesZeroAlsoWhileWaitingToRespawn(long overDtRaw, bool ends)
    {
        var settings = new RulesSettings();
        using var match = SixHumans(settings);
        // Slot 0 is alive and slot 1 is not, and both must give the same result.
        foreach (var alive in new[] { true, false })
        {
            var p = match.Plane(alive ? 0 : 1);
            p->Alive = alive;
            p->CurrentPowerUpType = PowerUpType.Shield;
            p->CurrentPowerUpTimer = match.Frame.DeltaTime + FP.FromRaw(overDtRaw);
            p->PhysicsBody.Shape = Shape2D.Circle(2);
        }

        new PowerUpSystem().Update(match.Frame);

        foreach (var slot in new[] { 0, 1 })
        {
            var p = match.Plane(slot);
            Assert.Equal(ends ? PowerUpType.Empty : PowerUpType.Shield, p->CurrentPowerUpType);
            Assert.Equal(ends ? FP.Zero : FP.FromRaw(overDtRaw), p->CurrentPowerUpTimer);
            Assert.Equal(ends ? Shape2DType.Box : Shape2DType.Circle, p->PhysicsBody.Shape.Type);
        }
    }

    [Fact]
    public void WhileTheMatchIsNotRunningNothingSpawnsAndShieldsStandStillButPickupsHappen()
    {
        // A spawn is due at once and the cap leaves room, so only the match state can hold it
        // back.
        var settings = new RulesSettings { PowerUps = PowerUps(maxConcurrent: 5, firstSpawn: FP.Zero, spawnRate: FP.Zero) };
        using var match = SixHumans(settings);
        match.Frame.Global->GameController.State = GameState.Ended;
        var p = match.Plane(0);
        p->CurrentPowerUpType = PowerUpType.Shield;
        p->CurrentPowerUpTimer = FP.One;
        var system = new PowerUpSystem();

        system.Update(match.Frame);
        Assert.Equal(FP.One, p->CurrentPowerUpTimer);
        system.OnTriggerDynamic(match.Frame, Contact(p, PowerUpAt(match, PowerUpType.BulletPatternFrontBack, default)));

        // The one power-up is the one placed by hand, which is collected but still waiting in the
        // destroy queue.
        Assert.Equal(1, Count(match.Frame.GetAllPowerUps()));
        Assert.Equal(PowerUpType.BulletPatternFrontBack, p->CurrentPowerUpType);
    }

    [Fact]
    public void ACapLargerThanTheStoreLogsInsteadOfPlacingAPowerUpThatHasNoSlot()
    {
        // The cap lies far above the store's 1000 slots, so it cannot stop the spawner before the
        // store does.
        var settings = new RulesSettings { PowerUps = PowerUps(maxConcurrent: 5000, firstSpawn: FP.Zero, spawnRate: FP.One) };
        using var match = SixHumans(settings);
        ParkAll(match);
        // The condition does the work: it creates power-ups until the store returns null.
        while (match.Frame.CreatePowerUp() != null)
        {
        }
        var next = match.Frame.Global->PowerUpController.NextSpawnTime;

        match.Tick();

        Assert.Contains("No free power-up slot", match.Log.Errors);
        Assert.Empty(match.Events<EventOnPowerUpSpawned>());
        Assert.Equal(1000, Count(match.Frame.GetAllPowerUps()));
        // The target time advances even though nothing was placed.
        Assert.Equal(next + FP.One, match.Frame.Global->PowerUpController.NextSpawnTime);
    }

    [Fact]
    public void ThePowerUpClockStartsAtTheFirstSpawnTime()
    {
        // No tick is needed, because the constructor already initializes the simulation, which
        // sets the clock.
        using var match = new RulesMatch(new RulesSettings { PowerUps = PowerUps(firstSpawn: F(7.5)) }, SIX_HUMANS);
        Assert.Equal(F(7.5), match.Frame.Global->PowerUpController.NextSpawnTime);
    }
}
