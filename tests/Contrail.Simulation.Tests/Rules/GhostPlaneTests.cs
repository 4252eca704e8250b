using Contrail.Framework;
using Contrail.Simulation;
using static Contrail.Simulation.Tests.CombatContent;

namespace Contrail.Simulation.Tests;

/// <summary>A destroyed plane waiting to respawn is not in the arena: nothing touches it and nobody chases it.</summary>
public sealed unsafe class GhostPlaneTests
{
    private static readonly FPVector2 mSpot = new(0, 50);

    public enum Toucher
    {
        EnemyBullet,
        EnemyMine,
        PowerUp,
        LivingPlane,
    }

    // Regression: a destroyed plane kept its body and flew on unseen; enemy bullets were spent on it (hundreds
    // per bot match), and every special case (collisions, mines) had to be caught on its own.
    [Theory]
    [InlineData(Toucher.EnemyBullet, false)]
    [InlineData(Toucher.EnemyBullet, true)]
    [InlineData(Toucher.EnemyMine, false)]
    [InlineData(Toucher.EnemyMine, true)]
    [InlineData(Toucher.PowerUp, false)]
    [InlineData(Toucher.PowerUp, true)]
    [InlineData(Toucher.LivingPlane, false)]
    [InlineData(Toucher.LivingPlane, true)]
    public void AGhostTakesPartInNoContactOfAWholeTick(Toucher toucher, bool ghost)
    {
        var settings = new RulesSettings { PowerUps = PowerUps(), Mines = Mines(damage: 40, range: 3) };
        using var match = SixHumans(settings);
        ParkAll(match);
        var p = Place(match, 1, mSpot);
        if (ghost)
        {
            PlaneSystem.DestroyPlane(match.Frame, p, EntityRef.None);
            match.Tick();
        }
        var deaths = p->Deaths;
        var bullet = EntityRefBullet.None;
        var touchedBy = match.Plane(4);
        switch (toucher)
        {
            case Toucher.EnemyBullet:
                bullet = WeaponSystem.SpawnBullet(match.Frame, match.Plane(0), FPVector2.Right, mSpot - FPVector2.Right)->Ref;
                break;
            case Toucher.EnemyMine:
                MineSystem.SpawnMine(match.Frame, Place(match, 0, mSpot));
                Place(match, 0, new FPVector2(-500, 500));
                break;
            case Toucher.PowerUp:
                var powerUp = match.Frame.CreatePowerUp();
                powerUp->Type = PowerUpType.MedKit;
                powerUp->Transform.Position = mSpot;
                powerUp->PhysicsBody = PhysicsBody2D.Create(Shape2D.Circle(FP.One), FP.One,
                    match.Frame.SimulationConfig.GetRequiredLayerIndex("PowerUp"), isTrigger: true);
                break;
            case Toucher.LivingPlane:
                Place(match, 4, mSpot + new FPVector2(FP.Half, 0));
                break;
        }

        match.Tick();

        var touched = toucher switch
        {
            Toucher.EnemyBullet => match.Frame.GetBullet(bullet) == null,
            Toucher.EnemyMine => Count(match.Frame.GetAllMines()) == 0,
            Toucher.PowerUp => Count(match.Frame.GetAllPowerUps()) == 0,
            _ => !touchedBy->Alive,
        };
        Assert.Equal(!ghost, touched);
        if (ghost)
        {
            Assert.False(p->Alive);
            Assert.Equal(deaths, p->Deaths);
            Assert.Empty(match.Events<EventOnPlaneHit>());
            Assert.Empty(match.Events<EventOnPlaneShieldHit>());
            Assert.Empty(match.Events<EventOnPowerUpCollected>());
        }
    }

    [Fact]
    public void AWreckStaysWhereItDiedAndComesBackSolidAtItsSpawnPoint()
    {
        var settings = new RulesSettings { RespawnTimePlayer = 1 };
        using var match = SixHumans(settings);
        var p = Place(match, 1, mSpot);
        PlaneSystem.DestroyPlane(match.Frame, p, EntityRef.None);

        match.Ticks(30);
        Assert.Equal(mSpot, p->Transform.Position);
        Assert.False(p->PhysicsBody.Enabled);

        match.Ticks(31);
        Assert.True(p->Alive);
        Assert.True(p->PhysicsBody.Enabled);
        Assert.NotEqual(mSpot, p->Transform.Position);
    }

    // Regression: contacts are found before any is reported, so a plane shot down by one bullet still met the
    // next bullet of the same physics step, which was spent on the wreck.
    [Fact]
    public void ABulletPassesAPlaneDestroyedEarlierInTheSamePhysicsStep()
    {
        using var match = SixHumans(new RulesSettings());
        var b = WeaponSystem.SpawnBullet(match.Frame, match.Plane(0), FPVector2.Right, mSpot);
        var p = match.Plane(1);
        PlaneSystem.DestroyPlane(match.Frame, p, EntityRef.None);

        new BulletSystem().OnTriggerDynamic(match.Frame, Contact(b, p));

        Assert.False(b->Destroy);
    }
}
