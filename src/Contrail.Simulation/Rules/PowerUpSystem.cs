using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// Places power-ups in the arena on the match clock, lets any living plane collect one by flying through it,
/// applies its effect and runs the shield's timer down. A plane holds one power-up at a time; the med-kit heals
/// at once and leaves the held one alone.
/// </summary>
public sealed unsafe class PowerUpSystem : SystemBase, ISignalOnTriggerDynamic, ISignalOnGameReStarted
{
    private const string POWER_UP_LAYER = "PowerUp";

    /// <summary>Radius of the circle that must be free around a spawn point, whatever the power-up's shape.</summary>
    private static readonly FP mSpawnClearance = 2;

    /// <summary>Spawn candidates tried before a power-up is placed on an occupied point anyway.</summary>
    private const int SPAWN_CANDIDATES = 102;

    public override void OnInit(Frame f) =>
        f.Global->PowerUpController.NextSpawnTime = PowerUpHelperMethods.GetPowerUpSpec(f).FirstSpawnTime;

    public override void Update(Frame f)
    {
        if (!GameHelperMethods.IsGameRunning(f.Global->GameController.State))
        {
            return;
        }
        var ps = PowerUpHelperMethods.GetPowerUpSpec(f);
        var puc = &f.Global->PowerUpController;
        var count = 0;
        var powerUps = f.GetAllPowerUps();
        while (powerUps.Next())
        {
            count++;
        }
        if (count < ps.MaxConcurrentPowerUps && puc->NextSpawnTime <= f.Global->GameController.GameTimer)
        {
            SpawnPowerUp(f, ps, puc);
        }

        var planes = f.GetAllPlanes();
        while (planes.Next())
        {
            var p = planes.Current;
            if (PowerUpHelperMethods.IsEmpty(p->CurrentPowerUpType) || !PowerUpHelperMethods.IsLimitedTimePowerUp(p->CurrentPowerUpType))
            {
                continue;
            }
            p->CurrentPowerUpTimer -= f.DeltaTime;
            if (p->CurrentPowerUpTimer <= FP.Zero)
            {
                EndShield(f, p);
            }
        }
    }

    /// <summary>
    /// Draws a kind and a free point and places a power-up there. The next spawn time moves on by one interval
    /// even when the store is full and nothing could be placed, so a full store is not retried every tick.
    /// </summary>
    public static PowerUp* SpawnPowerUp(Frame f, PowerUpSpec ps, PowerUpController* puc)
    {
        var type = GetRandomPowerUpType(f, ps);
        var position = GetRandomSpawnPosition(f, ps);
        var powerUp = f.CreatePowerUp();
        puc->NextSpawnTime += ps.SpawnRate;
        if (powerUp == null)
        {
            f.Log.Error("No free power-up slot");
            return null;
        }
        powerUp->Type = type;
        powerUp->Transform.Position = position;
        powerUp->PhysicsBody = PhysicsBody2D.Create(ps.Shape, FP.One,
            f.SimulationConfig.GetRequiredLayerIndex(POWER_UP_LAYER), isTrigger: true);
        f.Events.OnPowerUpSpawned(powerUp->Ref);
        return powerUp;
    }

    /// <summary>One integer draw over the kinds of <see cref="PowerUpKinds"/>; the draw's rounding makes the first and last half as likely.</summary>
    public static PowerUpType GetRandomPowerUpType(Frame f, PowerUpSpec ps)
    {
        var kinds = PowerUpKinds.All;
        var index = f.RNG->Next(0, kinds.Count);
        if (index == kinds.Count)
        {
            f.Log.Info("testi hep!!!");
            index = f.RNG->Next(0, kinds.Count - 1);
        }
        return kinds[index].Type;
    }

    /// <summary>
    /// Up to 102 points drawn in the spawn rectangle (x, then y); the first with nothing around it, or the last
    /// one (logged) when the rectangle is full.
    /// </summary>
    public static FPVector2 GetRandomSpawnPosition(Frame f, PowerUpSpec ps)
    {
        var min = ps.SpawnPointAnchorMIN;
        var max = ps.SpawnPointAnchorMAX;
        var point = FPVector2.Zero;
        for (var i = 0; i < SPAWN_CANDIDATES; i++)
        {
            var x = f.RNG->Next(min.X, max.X);
            var y = f.RNG->Next(min.Y, max.Y);
            point = new FPVector2(x, y);
            if (!DoesPointOverlapWithAnything(f, point))
            {
                return point;
            }
        }
        f.Log.Error("No points found");
        return point;
    }

    /// <summary>Whether any collider, level or entity, on any layer, lies within the spawn clearance of <paramref name="p"/>.</summary>
    public static bool DoesPointOverlapWithAnything(Frame f, FPVector2 p) =>
        f.Scene.AnyOverlapCircle(p, mSpawnClearance, uint.MaxValue, OverlapTargets.All);

    /// <summary>The pickup: a living plane takes the power-up's effect; the power-up goes at the end of the tick.</summary>
    public void OnTriggerDynamic(Frame f, DynamicCollisionInfo info)
    {
        var powerUp = Entity.CastToPowerUp(info.EntityA);
        if (powerUp == null)
        {
            powerUp = Entity.CastToPowerUp(info.EntityB);
        }
        if (powerUp == null)
        {
            return;
        }
        var p = Entity.CastToPlane(info.EntityA);
        if (p == null)
        {
            p = Entity.CastToPlane(info.EntityB);
        }
        if (p == null || !p->Alive)
        {
            return;
        }
        var ps = PowerUpHelperMethods.GetPowerUpSpec(f);
        var type = powerUp->Type;
        if (type == PowerUpType.MedKit)
        {
            p->HP = FPMath.Min(p->HP + ps.MedKitHP, PlaneSystem.SpecOf(f, p).HP);
        }
        else
        {
            var replaced = p->CurrentPowerUpType;
            p->CurrentPowerUpType = type;
            p->CurrentPowerUpTimer = PowerUpHelperMethods.GetPowerUpTimeDuration(type, ps);
            p->CurrentPowerUpCount = PowerUpHelperMethods.GetPowerUpCount(type, ps);
            if (type == PowerUpType.Shield)
            {
                p->PhysicsBody.Shape = Shape2D.Circle(ps.ShieldRadius);
            }
            else if (replaced == PowerUpType.Shield)
            {
                p->PhysicsBody.Shape = Shape2D.Box(PlaneSystem.SpecOf(f, p).ColliderSize);
            }
        }
        f.Events.OnPowerUpCollected(p->Ref, powerUp->Transform.Position, type);
        f.DestroyPowerUp(powerUp);
    }

    /// <summary>Ends a plane's shield at once: timer 0, nothing held, the plane's box collider back.</summary>
    public static void EndShield(Frame f, Plane* p)
    {
        p->CurrentPowerUpTimer = FP.Zero;
        p->PhysicsBody.Shape = Shape2D.Box(PlaneSystem.SpecOf(f, p).ColliderSize);
        p->CurrentPowerUpType = PowerUpType.Empty;
    }
}
