using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// Owns the bullets once fired: ages them, removes the spent ones, moves the rest along a straight line with a
/// gravity drop (stopping at level geometry on the way), and decides what a bullet does to the level, planes
/// (shielded or not) and bases it touches. Contacts only flag a bullet; the update removes it later in the same
/// tick, or in the next one when it stopped at the level while moving.
/// </summary>
public sealed unsafe class BulletSystem : SystemBase, ISignalOnTriggerStatic, ISignalOnTriggerDynamic, ISignalOnGameReStarted
{
    public override void Update(Frame f)
    {
        if (!GameHelperMethods.IsGameRunning(f.Global->GameController.State))
        {
            return;
        }
        var dt = f.DeltaTime;
        var bullets = f.GetAllBullets();
        while (bullets.Next())
        {
            var b = bullets.Current;
            var data = WeaponDataOf(f, b);
            var tPrev = data.BulletLifeTimeMax - b->Timer;
            b->Timer -= dt;
            var tNew = data.BulletLifeTimeMax - b->Timer;
            if (b->Destroy || b->Timer <= FP.Zero)
            {
                f.DestroyBullet(b);
                continue;
            }
            if (FPVector2.Distance(b->Transform.Position, b->Origin) > data.Range)
            {
                f.DestroyBullet(b);
                continue;
            }
            var step = b->Direction * data.BulletSpeed * dt;
            var drop = d(tNew, data.GravityScale) - d(tPrev, data.GravityScale);
            Move(f, b, b->Transform.Position + step + drop * FPVector2.Down);
        }
    }

    /// <summary>
    /// Moves a bullet to <paramref name="next"/>, unless level geometry lies in between: a step is longer than a
    /// bullet is wide and the ground is thin, so the way there is swept, and a bullet that meets the level stops
    /// where it touches it and is spent there as a static contact would spend it.
    /// </summary>
    private static void Move(Frame f, Bullet* b, FPVector2 next)
    {
        var body = &b->PhysicsBody;
        var radius = body->Shape.Type == Shape2DType.Circle ? body->Shape.CircleRadius : FP.Zero;
        if (body->Enabled && f.Scene.CastCircleAgainstStatics(b->Transform.Position, next, radius, body->Layer,
                f.Global->PhysicsSettings, out var hit))
        {
            b->Transform.Position = hit.Position;
            OnBulletHit(f, b, hit.Position);
            return;
        }
        b->Transform.Position = next;
    }

    /// <summary>A bullet that touches level geometry is spent where it is.</summary>
    public void OnTriggerStatic(Frame f, StaticCollisionInfo info)
    {
        var b = Entity.CastToBullet(info.Entity);
        if (b == null || b->Destroy)
        {
            return;
        }
        OnBulletHit(f, b, b->Transform.Position);
    }

    /// <summary>
    /// A bullet against a plane or a base. It passes through planes that are not alive, its own shooter and,
    /// without friendly fire, the shooter's teammates; a shield soaks the hit and wears down; otherwise the plane
    /// takes the damage.
    /// </summary>
    public void OnTriggerDynamic(Frame f, DynamicCollisionInfo info)
    {
        var b = Entity.CastToBullet(info.EntityA);
        if (b == null)
        {
            b = Entity.CastToBullet(info.EntityB);
        }
        if (b == null || b->Destroy)
        {
            return;
        }
        var plane = Entity.CastToPlane(info.EntityA);
        if (plane == null)
        {
            plane = Entity.CastToPlane(info.EntityB);
        }
        var baseRecord = Entity.CastToBase(info.EntityA);
        if (baseRecord == null)
        {
            baseRecord = Entity.CastToBase(info.EntityB);
        }
        var shooter = f.GetPlane(b->Source);

        if (plane != null && !plane->Alive)
        {
            // Destroyed earlier in this physics step, after the contacts were found: it is gone, the bullet flies on.
            return;
        }
        if (plane != null && plane != shooter)
        {
            if (SparesTeammate(f, shooter, plane))
            {
                return;
            }
            if (plane->CurrentPowerUpType == PowerUpType.Shield)
            {
                f.Events.OnPlaneShieldHit(plane->Ref);
                plane->CurrentPowerUpTimer -= PowerUpHelperMethods.GetPowerUpSpec(f).DeltaShieldDurationOnBulletHit;
                if (plane->CurrentPowerUpTimer <= FP.Zero)
                {
                    PowerUpSystem.EndShield(f, plane);
                }
            }
            else
            {
                f.Signals.OnPlaneHit(plane->Ref, WeaponDataOf(f, b).Damage, b->Source);
            }
            b->Destroy = true;
            return;
        }
        if (baseRecord != null && shooter != null && baseRecord->Team != shooter->Team)
        {
            f.Signals.OnBaseHit(baseRecord->Ref, WeaponDataOf(f, b).Damage);
            b->Destroy = true;
        }
    }

    /// <summary>Whether a bullet of <paramref name="shooter"/> passes through <paramref name="plane"/> as a teammate: without friendly fire.</summary>
    internal static bool SparesTeammate(Frame f, Plane* shooter, Plane* plane) =>
        shooter != null && shooter->Team == plane->Team && !GameHelperMethods.GetGameSpec(f).FriendlyFireOn;

    /// <summary>Shows the hit at <paramref name="h"/> and flags the bullet for removal.</summary>
    public static void OnBulletHit(Frame f, Bullet* b, FPVector2 h)
    {
        f.Events.OnBulletHit(h);
        b->Destroy = true;
    }

    /// <summary>The drop after <paramref name="t"/> seconds: (g × t) × t, in that order of multiplication.</summary>
    public static FP d(FP t, FP g) => g * t * t;

    private static WeaponData WeaponDataOf(Frame f, Bullet* b) =>
        b->WeaponData.Asset(f) ?? throw new InvalidOperationException("bullet has no WeaponData");
}
