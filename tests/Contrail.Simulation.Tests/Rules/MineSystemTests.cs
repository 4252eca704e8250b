/*
 * Checks when a pilot can drop a mine, what sets it off and whom its blast hurts. Drop tests hold
 * the second button and run whole ticks, so input, physics and the systems all take part. Most
 * contact tests park the planes, lay a mine of slot 0, place chosen planes around it and call
 * OnTriggerDynamic with a hand-made contact, which keeps the distances exact. Such a call only
 * queues the mine for destruction, so those tests read DestroyQueueCount, while whole-tick tests
 * count the mines left. Slots 1, 3 and 5 serve as enemies of slot 0, and slot 2 as its teammate.
 */
using Contrail.Framework;
using Contrail.Simulation;
using static Contrail.Simulation.Tests.CombatContent;

namespace Contrail.Simulation.Tests;

public sealed unsafe class MineSystemTests
{
    /// <summary>
    /// Planes are placed at offsets from this point, so the length of an offset is the distance
    /// that counts against the blast range.
    /// </summary>
    private static readonly FPVector2 mMineAt = new(0, 40);

    /// <summary>A mine of slot 0 (Blue) at <see cref="MINE_AT"/>, every plane parked far away.</summary>
    private static Mine* MineOfSlot0(RulesMatch match)
    {
        ParkAll(match);
        var owner = match.Plane(0);
        var parked = owner->Transform.Position;
        // A mine is laid where its owner is, so the owner visits the spot for the call and is then
        // put back; otherwise it would stand in its own mine's blast.
        owner->Transform.Position = mMineAt;
        var m = MineSystem.SpawnMine(match.Frame, owner);
        owner->Transform.Position = parked;
        Assert.True(m != null);
        return m;
    }

    /// <summary>
    /// A shield is made of three things that must agree: the type, the running timer and the round
    /// body. A shield that is used up gets its timer set to zero and its body turned back into a
    /// box.
    /// </summary>
    private static void Shield(Plane* p)
    {
        p->CurrentPowerUpType = PowerUpType.Shield;
        p->CurrentPowerUpTimer = 3;
        p->PhysicsBody.Shape = Shape2D.Circle(2);
    }

    /// <summary>
    /// The first row meets each condition for a drop. Every other row breaks just one of them:
    /// button, held power-up, pilot or being alive.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, PowerUpType.Mine, true)]
    [InlineData(true, false, true, PowerUpType.Mine, false)]
    [InlineData(true, true, true, PowerUpType.BulletPatternDouble, false)]
    [InlineData(false, true, true, PowerUpType.Mine, false)]
    [InlineData(true, true, false, PowerUpType.Mine, false)]
    public void AHumanPilotHoldingTheMineDropsItWithTheSecondButton(bool human, bool fire2, bool alive, PowerUpType held, bool drops)
    {
        using var match = SixHumans(new RulesSettings());
        var p = match.Plane(0);
        p->CurrentPowerUpType = held;
        p->CurrentPowerUpCount = 1;
        p->Controller = human ? Controller.Human : Controller.AI;
        if (!human)
        {
            // The AI holds the plane only while its player is away: a present player would take it back.
            match.Flags[0] = InputFlags.PlayerNotPresent;
        }
        if (!alive)
        {
            p->Alive = false;
            // The long timer keeps the plane from respawning within the tick and dropping the mine
            // after all.
            p->RespawnTimer = 100;
        }
        match.Inputs[0] = RulesMatch.Buttons(fire2: fire2);

        match.Tick();

        var mines = match.Frame.GetAllMines();
        // Next is both the check and the step onto the first mine, which Current reads below.
        Assert.Equal(drops, mines.Next());
        if (drops)
        {
            var m = mines.Current;
            Assert.Equal(p->Transform.Position, m->Transform.Position);
            Assert.Equal(p->Ref, m->Source);
            Assert.True(m->PhysicsBody.IsTrigger);
            Assert.Equal(3, m->PhysicsBody.Layer);
            Assert.Equal(PowerUpType.Empty, p->CurrentPowerUpType);
            // Dropping empties the type but leaves the count at 1, so the type alone tells whether
            // a mine is still held.
            Assert.Equal(1, p->CurrentPowerUpCount);
            Assert.Equal(m->Ref, Assert.Single(match.Events<EventOnMineDropped>()).Mine);
        }
        else
        {
            Assert.Equal(held, p->CurrentPowerUpType);
        }
    }

    [Fact]
    public void NoMineIsDroppedWhileTheMatchIsNotRunning()
    {
        using var match = SixHumans(new RulesSettings());
        // Mine and button are both in place, which leaves the match state as the only thing that
        // stops the drop.
        match.Plane(0)->CurrentPowerUpType = PowerUpType.Mine;
        match.Frame.Global->GameController.State = GameState.Ended;
        match.Inputs[0] = RulesMatch.Buttons(fire2: true);

        match.Tick();

        Assert.Equal(0, Count(match.Frame.GetAllMines()));
    }

    [Fact]
    public void APilotHoldingTheSecondButtonDropsAMineCollectedInTheSameTick()
    {
        using var match = SixHumans(new RulesSettings());
        ParkAll(match);
        var p = Place(match, 0, new FPVector2(0, 40));
        // The power-up lies exactly on the plane, so the tick's physics step reports the contact.
        // The mine is handed over before the button is looked at, and one tick yields both events.
        var u = match.Frame.CreatePowerUp();
        u->Type = PowerUpType.Mine;
        u->Transform.Position = new FPVector2(0, 40);
        u->PhysicsBody = PhysicsBody2D.Create(Shape2D.Circle(FP.One), FP.One, 3, isTrigger: true);
        match.Inputs[0] = RulesMatch.Buttons(fire2: true);

        match.Tick();

        Assert.Single(match.Events<EventOnPowerUpCollected>());
        Assert.Single(match.Events<EventOnMineDropped>());
        Assert.Equal(PowerUpType.Empty, p->CurrentPowerUpType);
    }

    public enum Toucher
    {
        Enemy,
        ShieldedEnemy,
        Teammate,
        Owner,
    }

    /// <summary>
    /// Contact and blast each take 40 HP. An enemy takes both: 100 - 40 - 40 = 20. A shield absorbs
    /// the contact and is used up, so the blast still lands: 60. A teammate under friendly fire
    /// takes the contact only: 60. With the owner gone, teammate and enemy alike lose 40 once.
    /// </summary>
    [Theory]
    [InlineData(Toucher.Enemy, false, false, true, 20)]
    [InlineData(Toucher.ShieldedEnemy, false, false, true, 60)]
    [InlineData(Toucher.Teammate, false, false, false, 100)]
    [InlineData(Toucher.Teammate, true, false, true, 60)]
    [InlineData(Toucher.Owner, true, false, false, 100)]
    [InlineData(Toucher.Teammate, false, true, true, 60)]
    [InlineData(Toucher.Enemy, false, true, true, 60)]
    public void AMineGoesOffForPlanesOtherThanItsOwnerHittingThemOnContactAndInTheBlast(Toucher toucher, bool friendlyFire,
        bool ownerGone, bool goesOff, int hpAfter)
    {
        using var match = SixHumans(new RulesSettings { FriendlyFireOn = friendlyFire, Mines = Mines(damage: 40, range: 5) });
        var m = MineOfSlot0(match);
        if (ownerGone)
        {
            // The shifted index matches no plane in the match, so the mine's owner cannot be
            // found.
            m->Source = new EntityRefPlane(0, m->Source.Index + 99);
        }
        var p = Place(match, toucher switch { Toucher.Teammate => 2, Toucher.Owner => 0, _ => 1 }, mMineAt + new FPVector2(1, 0));
        if (toucher == Toucher.ShieldedEnemy)
        {
            Shield(p);
        }

        // The plane comes first in this pair and the mine comes first in other tests, because a
        // contact may name the two in either order.
        new MineSystem().OnTriggerDynamic(match.Frame, Contact(p, m));

        Assert.Equal(hpAfter, p->HP);
        Assert.Equal(goesOff ? 1 : 0, match.Frame.DestroyQueueCount);
        Assert.Equal(PowerUpType.Empty, p->CurrentPowerUpType);
        Assert.Equal(toucher == Toucher.ShieldedEnemy ? 1 : 0, match.Events<EventOnPlaneShieldHit>().Count);
        if (toucher == Toucher.ShieldedEnemy)
        {
            Assert.Equal(FP.Zero, p->CurrentPowerUpTimer);
            Assert.Equal(Shape2DType.Box, p->PhysicsBody.Shape.Type);
        }
    }

    [Fact]
    public void TheBlastHurtsOnlyTheOwnersEnemiesInRangeAndShieldsAreOnlyTold()
    {
        using var match = SixHumans(new RulesSettings { FriendlyFireOn = true, Mines = Mines(damage: 40, range: 5) });
        var m = MineOfSlot0(match);
        var toucher = Place(match, 1, mMineAt);
        // Enemies at distance 3 are inside the range of 5. Teammate and owner, at about 2.8, are
        // inside it too, so only their side spares them, even with friendly fire on.
        var inRange = Place(match, 3, mMineAt + new FPVector2(0, 3));
        var shielded = Place(match, 5, mMineAt + new FPVector2(-3, 0));
        Shield(shielded);
        var teammate = Place(match, 2, mMineAt + new FPVector2(2, 2));
        var owner = Place(match, 0, mMineAt + new FPVector2(-2, -2));
        var outOfRange = Place(match, 4, mMineAt + new FPVector2(0, -8));
        // Made an enemy so that only its distance of 8 can spare it.
        outOfRange->Team = Team.Red;

        new MineSystem().OnTriggerDynamic(match.Frame, Contact(m, toucher));

        Assert.Equal(20, toucher->HP);
        Assert.Equal(60, inRange->HP);
        // A blast neither harms a shielded plane nor wears the shield down: the timer keeps its 3,
        // and only the event is raised.
        Assert.Equal(100, shielded->HP);
        Assert.Equal(PowerUpType.Shield, shielded->CurrentPowerUpType);
        Assert.Equal(3, shielded->CurrentPowerUpTimer);
        Assert.Equal([shielded->Ref], match.Events<EventOnPlaneShieldHit>().Select(e => e.Plane));
        Assert.Equal(100, teammate->HP);
        Assert.Equal(100, owner->HP);
        Assert.Equal(100, outOfRange->HP);
    }

    [Fact]
    public void PairsWithoutAPlaneLeaveTheMineAndASecondContactSetsItOffAgain()
    {
        using var match = SixHumans(new RulesSettings { Mines = Mines(damage: 20, range: 5) });
        var m = MineOfSlot0(match);
        var system = new MineSystem();
        // Contacts with a bullet or a power-up are ignored, whichever side the mine is on.
        system.OnTriggerDynamic(match.Frame, Contact(m, match.Frame.CreateBullet()));
        system.OnTriggerDynamic(match.Frame, Contact(match.Frame.CreatePowerUp(), m));
        Assert.Equal(0, match.Frame.DestroyQueueCount);

        var p = Place(match, 1, mMineAt);
        // The first contact only queues the mine, so it is still there for the second. Each
        // contact costs 20 plus 20 for the blast: 100 - 2 * 40 = 20.
        system.OnTriggerDynamic(match.Frame, Contact(m, p));
        system.OnTriggerDynamic(match.Frame, Contact(m, p));

        Assert.Equal(20, p->HP);
    }

    // Regression: the invisible body of a plane waiting to respawn set mines off, and their blast hurt living planes.
    [Fact]
    public void APlaneWaitingToRespawnDoesNotSetAMineOff()
    {
        using var match = SixHumans(new RulesSettings { Mines = Mines(damage: 40, range: 5) });
        var m = MineOfSlot0(match);
        var waiting = Place(match, 1, mMineAt);
        waiting->Alive = false;
        // At distance 3 this plane would lose 40 HP if the mine went off, so its full HP shows
        // that there was no blast.
        var bystander = Place(match, 3, mMineAt + new FPVector2(0, 3));

        new MineSystem().OnTriggerDynamic(match.Frame, Contact(m, waiting));

        Assert.Equal(0, match.Frame.DestroyQueueCount);
        Assert.Equal(100, bystander->HP);
    }

    [Fact]
    public void AnEnemyFlyingIntoAMineThroughThePhysicsStepTakesTheContactAndTheBlast()
    {
        using var match = SixHumans(new RulesSettings { Mines = Mines(damage: 40, range: 5) });
        var m = MineOfSlot0(match);
        Place(match, 1, mMineAt + new FPVector2(-3, 0));

        match.Ticks(30);

        Assert.Equal(20, match.Plane(1)->HP);
        Assert.Equal(0, Count(match.Frame.GetAllMines()));
    }

    [Fact]
    public void WithTheMineStoreFullADropIsRefusedAndThePilotKeepsTheMine()
    {
        // The drop used to write into the record of a mine that could not be created.
        using var match = SixHumans(new RulesSettings());
        ParkAll(match);
        // The store holds 20 mines. From then on SpawnMine returns null, which a caller has to
        // check before it writes to the mine or takes the power-up from the pilot.
        for (var i = 0; i < 20; i++)
        {
            Assert.True(MineSystem.SpawnMine(match.Frame, match.Plane(2)) != null);
        }
        var p = match.Plane(0);
        p->CurrentPowerUpType = PowerUpType.Mine;
        match.Inputs[0] = RulesMatch.Buttons(fire2: true);

        match.Tick();

        Assert.Equal(20, Count(match.Frame.GetAllMines()));
        Assert.Equal(PowerUpType.Mine, p->CurrentPowerUpType);
        Assert.Empty(match.Events<EventOnMineDropped>());
        Assert.True(MineSystem.SpawnMine(match.Frame, p) == null);
    }
}
