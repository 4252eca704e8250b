/*
 * Checks the rules of a plane's life in a match: team choice, spawn point, hits, destruction,
 * collisions and respawn. Most tests build a RulesMatch and call Start, which ticks until play
 * runs, then call a PlaneSystem method on the frame by hand or let whole ticks do the work.
 * Results are read from plane pointers into the frame and from the event list. Tick releases the
 * events of the tick before, so the list must be read before ticking again, while direct calls
 * between ticks add to it. The pointers belong to the match's frame and must not be used after the
 * match is disposed.
 */
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

public sealed unsafe class PlaneLifeCycleTests
{
    /// <summary>
    /// The position of a letter is the player index. An empty string gives no human players, so
    /// every plane is flown by the AI.
    /// </summary>
    private static Team[] Teams(string letters) =>
        letters.Select(c => c switch { 'B' => Team.Blue, 'R' => Team.Red, _ => Team.NotSet }).ToArray();

    /// <summary>
    /// AI planes are placed one after another, each looking at the counts so far. For "BB" the
    /// counts start at 2:0, so two reds follow, the tie at 2:2 goes to blue and the last plane is
    /// red, giving BBRRBR. Seven humans already exceed the six slots that AI planes fill, so that
    /// case adds none.
    /// </summary>
    [Theory]
    [InlineData("B", "BRBRBR")]
    [InlineData("BB", "BBRRBR")]
    [InlineData("R", "RBBRBR")]
    [InlineData("BRBRBRB", "BRBRBRB")]
    [InlineData("", "BRBRBR")]
    public void AIPlanesJoinTheSmallerTeamBlueOnATie(string humans, string expected)
    {
        using var match = new RulesMatch(new RulesSettings(), Teams(humans)).Start();

        var teams = new string(Enumerable.Range(0, expected.Length).Select(i => match.Plane(i)->Team == Team.Blue ? 'B' : 'R').ToArray());
        Assert.Equal(expected, teams);
        for (var i = 0; i < expected.Length; i++)
        {
            var p = match.Plane(i);
            // The player index equals the slot for AI planes too, which the spawn point rule
            // relies on.
            Assert.Equal(i, p->Player);
            Assert.Equal(i < humans.Length ? Controller.Human : Controller.AI, p->Controller);
            Assert.Equal(p->Team == Team.Red, p->Flip);
        }
    }

    [Fact]
    public void HumanWithoutATeamCountsAsRedButFliesRightFromARedSpawnPoint()
    {
        // The controller never starts a match with such a player, so the planes are set up directly.
        var settings = new RulesSettings();
        using var held = new RulesMatch(settings, Team.Blue, Team.NotSet);
        // The first tick carries the players' data, so the teams have arrived before Init is
        // called by hand.
        held.Tick();
        new PlaneSystem().Init(held.Frame);

        var p = held.Plane(1);
        Assert.Equal(Team.NotSet, p->Team);
        Assert.False(p->Flip);
        Assert.Equal(FP.Zero, p->Transform.Rotation);
        Assert.True(p->PhysicsBody.Velocity.X > FP.Zero);
        // The spawn point comes from the red list at the player index 1, although rotation and
        // velocity are those of a plane flying right.
        Assert.Equal(settings.SpawnPointsRed[1], p->Transform.Position);
        // These two slots show how the teamless human is counted: as red it makes the score 1:1,
        // so the tie gives slot 2 to blue and slot 3 then goes to red. Left uncounted, slot 2
        // would have become red.
        Assert.Equal(Team.Blue, held.Plane(2)->Team);
        Assert.Equal(Team.Red, held.Plane(3)->Team);
    }

    /// <summary>
    /// The default lists hold three points, so index 3 wraps to 0 and index 4 to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(4, 1)]
    [InlineData(3, 0)]
    public void SpawnPointIsThePlayerIndexWrappedIntoTheTeamList(int index, int point)
    {
        var settings = new RulesSettings();
        using var match = new RulesMatch(settings, Team.Blue).Start();

        Assert.Equal(settings.SpawnPointsBlue[point], PlaneSystem.GetSpawnPoint(match.Frame, Team.Blue, index));
        // A player without a team is served from the red list, the same fallback that Init shows.
        Assert.Equal(settings.SpawnPointsRed[point], PlaneSystem.GetSpawnPoint(match.Frame, Team.NotSet, index));
    }

    [Fact]
    public void EmptySpawnListIsLoggedAndPlacesThePlaneAtTheOrigin()
    {
        // The only human is blue, so the AI plane in slot 1 joins red and is the one that meets
        // the empty list.
        using var match = new RulesMatch(new RulesSettings { SpawnPointsRed = [] }, Team.Blue).Start();

        Assert.Equal(FPVector2.Zero, match.Plane(1)->Transform.Position);
        Assert.Contains("Spawn point list empty!!", match.Log.Errors);
    }

    /// <summary>
    /// With 100 hit points, 100 is the exact limit, 150 overshoots it and 99 leaves one point.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(150, true)]
    [InlineData(99, false)]
    public void DamageThatTakesTheLastHitPointDestroysWithoutAHitEvent(int damage, bool destroyed)
    {
        using var match = new RulesMatch(new RulesSettings { HP = 100 }, Team.Blue).Start();
        var target = match.Plane(0);
        var shooter = match.Plane(1);

        new PlaneSystem().OnPlaneHit(match.Frame, target->Ref, damage, shooter->Ref);

        Assert.Equal(!destroyed, target->Alive);
        // The two events exclude each other: a surviving plane reports a hit, a destroyed one
        // reports only its destruction.
        Assert.Equal(destroyed ? 0 : 1, match.Events<EventOnPlaneHit>().Count);
        Assert.Equal(destroyed ? 1 : 0, match.Events<EventOnPlaneDestroy>().Count);
        Assert.Equal(destroyed ? 1 : 0, shooter->Kills);
        Assert.Equal(destroyed ? 1 : 0, target->Deaths);
    }

    [Fact]
    public void HitOnAPlaneWaitingToRespawnChangesNothing()
    {
        using var match = new RulesMatch(new RulesSettings(), Team.Blue).Start();
        var target = match.Plane(0);
        PlaneSystem.DestroyPlane(match.Frame, target, EntityRef.None);
        var timer = target->RespawnTimer;

        new PlaneSystem().OnPlaneHit(match.Frame, target->Ref, 500, match.Plane(1)->Ref);

        // The one death comes from the DestroyPlane call above; the later hit adds none and earns
        // the shooter no kill.
        Assert.Equal(1, target->Deaths);
        Assert.Equal(0, match.Plane(1)->Kills);
        Assert.Equal(timer, target->RespawnTimer);
        Assert.Single(match.Events<EventOnPlaneDestroy>());
    }

    [Fact]
    public void AfterTheEndADestructionCountsNoDeathAndNoKillButStillWaitsToRespawn()
    {
        var settings = new RulesSettings { RespawnTimeAI = 2 };
        using var match = new RulesMatch(settings, Team.Blue).Start();
        GameControllerSystem.EndGame(match.Frame, Team.Blue);
        var target = match.Plane(1);
        var killer = match.Plane(2);
        // An AI killer normally draws random numbers to decide on a radio reaction, so it is the
        // kind of killer for which the generator check below means something.
        killer->Controller = Controller.AI;
        // Dereferencing copies the generator by value, so this snapshot stays put while the
        // frame's own generator may move on.
        var rng = *match.Frame.RNG;

        new PlaneSystem().OnPlaneHit(match.Frame, target->Ref, 1000, killer->Ref);

        Assert.False(target->Alive);
        Assert.Equal(0, target->Deaths);
        Assert.Equal(0, killer->Kills);
        Assert.Equal(settings.RespawnTimeAI, target->RespawnTimer);
        Assert.Single(match.Events<EventOnPlaneDestroy>());
        // An equal state means the kill drew nothing, so no bot reaction was even considered after
        // the end.
        Assert.Equal(rng.State, match.Frame.RNG->State);
    }

    [Fact]
    public void ShieldedPlaneThatTouchesLevelGeometryIsDestroyed()
    {
        using var match = new RulesMatch(new RulesSettings(), Team.Blue).Start();
        var p = match.Plane(0);
        // The shield is set to show that it gives no protection against level geometry.
        p->CurrentPowerUpType = PowerUpType.Shield;

        new PlaneSystem().OnCollisionStatic(match.Frame, new StaticCollisionInfo { Entity = &p->_header });

        Assert.False(p->Alive);
        var destroy = Assert.Single(match.Events<EventOnPlaneDestroy>());
        // Geometry is nobody's kill, so the event names no killer.
        Assert.Equal(EntityRefPlane.None, destroy.KillerOrNone);
    }

    [Fact]
    public void RespawnBringsThePlaneBackShieldedAndLevelAtItsOwnSpawnPoint()
    {
        var settings = new RulesSettings();
        using var match = new RulesMatch(settings, Team.Blue).Start();
        // Slot 5 is an AI plane on the red team, and 5 wrapped into three spawn points gives point
        // 2.
        var p = match.Plane(5);
        // The mine and the weapon values are set so that the checks can tell what a respawn
        // replaces, keeps or clears.
        p->CurrentPowerUpType = PowerUpType.Mine;
        p->Weapon.OverheatPercentage = 1;
        p->Weapon.FullOverheatTimer = 1;
        PlaneSystem.DestroyPlane(match.Frame, p, EntityRef.None);

        PlaneSystem.RespawnPlane(match.Frame, p);

        Assert.True(p->Alive);
        Assert.Equal(settings.HP, p->HP);
        Assert.Equal(settings.SpawnPointsRed[2], p->Transform.Position);
        // Red planes fly left, hence the half turn and the negative horizontal speed.
        Assert.Equal(FP.Pi, p->Transform.Rotation);
        Assert.Equal(new FPVector2(-settings.LevelSpeed, 0), p->PhysicsBody.Velocity);
        Assert.Equal(PowerUpType.Shield, p->CurrentPowerUpType);
        Assert.Equal(settings.InitialShieldTime, p->CurrentPowerUpTimer);
        // The shield changes the body as well: the collision shape is a circle while it lasts.
        Assert.Equal(Shape2DType.Circle, p->PhysicsBody.Shape.Type);
        Assert.Equal(settings.ShieldRadius, p->PhysicsBody.Shape.CircleRadius);
        // Respawning leaves the overheat percentage as it was and clears only the full-overheat
        // timer.
        Assert.Equal(FP.One, p->Weapon.OverheatPercentage);
        Assert.Equal(FP.Zero, p->Weapon.FullOverheatTimer);
        Assert.Single(match.Events<EventOnPlaneRespawn>());
    }

    // Regression: only plane A of a touching pair died, so the plane in the lower slot (the player in slot 0)
    // lost every mid-air collision and the other flew on.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 2)]
    [InlineData(5, 3)]
    public void TouchingPlanesAreBothDestroyedWhateverTheirSlotsAndNeitherScores(int slotA, int slotB)
    {
        // The cases cover both orders of one enemy pair, then two blue planes (0 and 2) and two
        // red ones (5 and 3), so neither the order nor the team may matter.
        using var match = new RulesMatch(new RulesSettings(), Team.Blue).Start();
        var a = match.Plane(slotA);
        var b = match.Plane(slotB);

        new PlaneSystem().OnCollisionDynamic(match.Frame, new DynamicCollisionInfo { EntityA = &a->_header, EntityB = &b->_header });

        foreach (var p in new[] { (IntPtr)a, (IntPtr)b })
        {
            var plane = (Plane*)p;
            Assert.False(plane->Alive);
            Assert.Equal(1, plane->Deaths);
            Assert.Equal(0, plane->Kills);
        }
        var destroyed = match.Events<EventOnPlaneDestroy>();
        Assert.Equal(2, destroyed.Count);
        // Comparing sets leaves the order of the two events open.
        Assert.Equal(new HashSet<EntityRefPlane> { a->Ref, b->Ref }, destroyed.Select(e => e.Plane).ToHashSet());
        Assert.All(destroyed, e => Assert.Equal(EntityRefPlane.None, e.KillerOrNone));
    }

    [Fact]
    public void TwoPlanesFlyingIntoEachOtherAreBothDestroyedInTheSameTick()
    {
        using var match = new RulesMatch(new RulesSettings(), Team.Blue).Start();
        var blue = match.Plane(0);
        var red = match.Plane(1);
        blue->CurrentPowerUpType = PowerUpType.Empty;
        // Blue flies right and red flies left, so from three units apart at the same height they
        // close in on each other.
        blue->Transform.Position = new FPVector2(0, 50);
        red->Transform.Position = new FPVector2(3, 50);

        for (var t = 0; t < 30 && (blue->Alive || red->Alive); t++)
        {
            match.Tick();
            // Checked after every tick, because a pair that died one tick apart would still pass
            // the checks after the loop.
            Assert.Equal(blue->Alive, red->Alive);
        }

        Assert.False(blue->Alive || red->Alive);
        Assert.Equal(1, blue->Deaths);
        Assert.Equal(1, red->Deaths);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void APairWithAPlaneThatIsNotAliveDestroysNobody(bool aAlive, bool bAlive)
    {
        using var match = new RulesMatch(new RulesSettings(), Team.Blue).Start();
        var a = match.Plane(0);
        var b = match.Plane(1);
        // The flags are written directly, since DestroyPlane would raise events and spoil the
        // check for an empty list.
        a->Alive = aAlive;
        b->Alive = bAlive;

        new PlaneSystem().OnCollisionDynamic(match.Frame, new DynamicCollisionInfo { EntityA = &a->_header, EntityB = &b->_header });

        Assert.Empty(match.Events<EventOnPlaneDestroy>());
        Assert.Equal(aAlive, a->Alive);
        Assert.Equal(bAlive, b->Alive);
    }

    // Regression: a plane waiting to respawn keeps its body and velocity, and a living plane that flew into the
    // invisible wreck was destroyed by it.
    [Fact]
    public void PlaneWaitingToRespawnDoesNotDestroyALivingPlaneThatTouchesIt()
    {
        using var match = new RulesMatch(new RulesSettings(), Team.Blue).Start();
        var living = match.Plane(0);
        var waiting = match.Plane(1);
        PlaneSystem.DestroyPlane(match.Frame, waiting, EntityRef.None);

        new PlaneSystem().OnCollisionDynamic(match.Frame, new DynamicCollisionInfo { EntityA = &living->_header, EntityB = &waiting->_header });

        Assert.True(living->Alive);
        Assert.Equal(0, living->Deaths);
    }

    [Fact]
    public void PlaneWaitingToRespawnPassesThroughALivingPlaneInAWholeTick()
    {
        using var match = new RulesMatch(new RulesSettings(), Team.Blue).Start();
        var living = match.Plane(0);
        var waiting = match.Plane(1);
        PlaneSystem.DestroyPlane(match.Frame, waiting, EntityRef.None);
        // Half a unit of offset makes the bodies overlap, so the tick's own physics step has to
        // cope with the pair instead of a contact made by hand.
        waiting->Transform.Position = living->Transform.Position + new FPVector2(FP.Half, 0);

        match.Tick();

        Assert.True(living->Alive);
    }

    // More players than plane slots: the create that finds no free slot returns none, and Init must stop
    // there instead of writing through it.
    [Fact]
    public void MorePlayersThanPlaneSlotsCreatesTenPlanesAndLogsTheRest()
    {
        var teams = Enumerable.Range(0, 12).Select(i => i % 2 == 0 ? Team.Blue : Team.Red).ToArray();
        using var match = new RulesMatch(new RulesSettings(), teams).Start();

        // The expected number is the store's capacity, so the test follows if that constant
        // changes, as long as it stays below twelve.
        Assert.Equal(_entities_.PLANE_CAPACITY, GameControllerSystemTests.CountPlanes(match.Frame));
        Assert.Contains("No free plane slot in init", match.Log.Errors);
    }
}
