using Contrail.Framework;
using Contrail.Simulation;
using static Contrail.Simulation.Tests.CombatContent;

namespace Contrail.Simulation.Tests;

/// <summary>Bullets stop at level geometry however fast they fly and whatever their angle.</summary>
public sealed unsafe class BulletTunnellingTests
{
    private const int GROUND_LAYER = 4;
    private static readonly FPVector2 mCentre = new(0, 50);

    /// <summary>A closed square room of four walls around <see cref="mCentre"/>, turned by <paramref name="turn"/>.</summary>
    private static List<StaticCollider2D> Room(StaticShape2DType kind, FP halfSize, FP turn)
    {
        var walls = new List<StaticCollider2D>();
        for (var side = 0; side < 4; side++)
        {
            var angle = turn + side * FP.PiOver2;
            var outward = FPVector2.FromAngle(angle);
            var along = FPVector2.FromAngle(angle + FP.PiOver2);
            var middle = mCentre + outward * halfSize;
            walls.Add(kind == StaticShape2DType.Edge
                ? new StaticCollider2D
                {
                    Name = "Ground" + side, ColliderId = side, Layer = GROUND_LAYER, Type = StaticShape2DType.Edge,
                    Position = middle - along * (halfSize + 1), End = middle + along * (halfSize + 1),
                }
                // A wall thinner than a bullet: half as thick as its radius.
                : new StaticCollider2D
                {
                    Name = "Wall" + side, ColliderId = side, Layer = GROUND_LAYER, Type = StaticShape2DType.Box,
                    Position = middle, Extents = new FPVector2(FP.FromFraction(1, 16), halfSize + 1), Rotation = angle,
                });
        }
        return walls;
    }

    /// <summary>A copy of the content's gun (its own speed for 0), firing <paramref name="speed"/> units a second.</summary>
    private static WeaponData Gun(int speed)
    {
        var content = GameContent.Shared.FindByKey<WeaponData>(PowerUpHelperMethods.WEAPON_KEY)!;
        return new WeaponData
        {
            Key = content.Key, FireRate = content.FireRate, Damage = content.Damage, BulletSpeed = speed == 0 ? content.BulletSpeed : speed,
            Range = content.Range, MaxAmmo = content.MaxAmmo, BulletLifeTimeMax = content.BulletLifeTimeMax,
            BulletRadius = content.BulletRadius, GravityScale = content.GravityScale, MuzzleDistance = content.MuzzleDistance,
        };
    }

    // Regression: a bullet moves 0.83 units a tick against a 0.5-unit diameter and the ground is made of thin
    // edges, so many bullets stepped over it without ever touching it (fired straight down, 16 of 40).
    [Theory]
    [InlineData(StaticShape2DType.Edge, 0, "0")]
    [InlineData(StaticShape2DType.Edge, 0, "0.3")]
    [InlineData(StaticShape2DType.Box, 0, "0")]
    [InlineData(StaticShape2DType.Box, 0, "0.3")]
    [InlineData(StaticShape2DType.Edge, 3000, "0.3")]
    [InlineData(StaticShape2DType.Box, 3000, "0")]
    public void ABulletAtEveryAngleStopsAtTheWallsOfAClosedRoom(StaticShape2DType kind, int speed, string turn)
    {
        var halfSize = FP.FromInt(8);
        var settings = new RulesSettings { Weapon = Gun(speed) };
        settings.Colliders.AddRange(Room(kind, halfSize, FP.Parse(turn)));
        using var match = SixHumans(settings);
        ParkAll(match);
        for (var degrees = 0; degrees < 360; degrees++)
        {
            var direction = FPVector2.FromAngle(degrees * FP.Deg2Rad);
            Assert.True(WeaponSystem.SpawnBullet(match.Frame, match.Plane(0), direction, mCentre - direction) != null);
        }

        var hits = new List<FPVector2>();
        for (var t = 0; t < 90 && Count(match.Frame.GetAllBullets()) > 0; t++)
        {
            match.Tick();
            hits.AddRange(match.Events<EventOnBulletHit>().Select(e => e.HitPosition));
        }

        Assert.Equal(360, hits.Count);
        // Every bullet stopped on the near side of a wall: within the room, give or take its radius.
        var limit = halfSize + settings.Weapon!.BulletRadius;
        Assert.All(hits, h => Assert.True(FPVector2.Distance(h, mCentre) <= limit * FP.FromFraction(142, 100), $"a hit at {h} is outside the room"));
        Assert.Equal(0, Count(match.Frame.GetAllBullets()));
    }

    [Theory]
    [InlineData(270)]
    [InlineData(315)]
    [InlineData(225)]
    public void BulletsFiredAtTheArenaGroundAllHitIt(int degrees)
    {
        var simulation = new GameSimulation(new RuntimeConfig { Map = GameSimulation.DEFAULT_MAP }, 0);
        using var f = simulation.CreateFrame();
        simulation.Initialize(f);
        var inputs = new TickInputs(0);
        for (var tick = 1; f.Global->GameController.State != GameState.Running; tick++)
        {
            f.Number = tick;
            simulation.Simulate(f, inputs);
        }
        var shooter = f.GetAllPlanes();
        Assert.True(shooter.Next());
        var direction = FPVector2.FromAngle(degrees * FP.Deg2Rad);
        // Forty bullets over the middle of the arena, ten units up, none of them over the same spot.
        for (var i = 0; i < 40; i++)
        {
            var start = new FPVector2(-60 + 3 * i + FP.FromFraction(i, 7), 25);
            WeaponSystem.SpawnBullet(f, shooter.Current, direction, start - direction);
        }

        var hits = 0;
        for (var t = 0; t < 90; t++)
        {
            f.ReleaseEvents();
            f.Number++;
            simulation.Simulate(f, inputs);
            for (var e = f.EventsHead; e != null; e = e.Next)
            {
                hits += e is EventOnBulletHit ? 1 : 0;
            }
        }

        Assert.Equal(40, hits);
    }
}
