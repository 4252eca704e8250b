using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// Mines: a human pilot holding the mine power-up drops one with the second fire button; it hangs where it was
/// dropped until a plane of the other side touches it. That plane is hit directly and every enemy of the
/// owner in the blast circle is hit as well; shields take the hits in place of the plane.
/// </summary>
public sealed unsafe class MineSystem : SystemBase, ISignalOnTriggerDynamic, ISignalOnGameReStarted
{
    private const string MINE_LAYER = "PowerUp";

    /// <summary>Scratch list of the blast query; taken out while in use, so a nested query gets its own.</summary>
    [ThreadStatic]
    private static List<OverlapHit2D>? mBlastHits;

    public override void OnInit(Frame f)
    {
    }

    public override void Update(Frame f)
    {
        if (!GameHelperMethods.IsGameRunning(f.Global->GameController.State))
        {
            return;
        }
        var planes = f.GetAllPlanes();
        while (planes.Next())
        {
            var p = planes.Current;
            if (p->Alive && PowerUpHelperMethods.IsExtraWeaponPowerUp(p->CurrentPowerUpType)
                && !PlaneHelperMethods.IsAI(p->Controller) && f.GetPlayerInput(p->Player)->Fire2.IsDown)
            {
                DropMine(f, p);
            }
        }
    }

    /// <summary>Drops the plane's mine. With the mine store full nothing is dropped and the plane keeps its mine.</summary>
    public static void DropMine(Frame f, Plane* p)
    {
        if (SpawnMine(f, p) != null)
        {
            p->CurrentPowerUpType = PowerUpType.Empty;
        }
    }

    /// <summary>Creates a mine at the plane's position, owned by it; none when all mine slots are taken.</summary>
    public static Mine* SpawnMine(Frame f, Plane* p)
    {
        var m = f.CreateMine();
        if (m == null)
        {
            return null;
        }
        var spec = MineHelperMethods.GetMineSpec(f);
        m->MineSpec = AssetRefMineSpec.From(spec);
        m->Transform.Position = p->Transform.Position;
        m->PhysicsBody = PhysicsBody2D.Create(spec.Shape, FP.One, f.SimulationConfig.GetRequiredLayerIndex(MINE_LAYER), isTrigger: true);
        m->Source = p->Ref;
        f.Events.OnMineDropped(m->Ref);
        return m;
    }

    /// <summary>Sets a mine off when a plane other than its owner touches it (a teammate only with friendly fire).</summary>
    public void OnTriggerDynamic(Frame f, DynamicCollisionInfo info)
    {
        var m = Entity.CastToMine(info.EntityA);
        if (m == null)
        {
            m = Entity.CastToMine(info.EntityB);
        }
        if (m == null)
        {
            return;
        }
        var plane = Entity.CastToPlane(info.EntityA);
        if (plane == null)
        {
            plane = Entity.CastToPlane(info.EntityB);
        }
        var owner = f.GetPlane(m->Source);
        // A plane waiting to respawn keeps its body, unseen; it must not set off a mine whose blast hits the living.
        if (plane == null || plane->Ref == m->Source || !plane->Alive)
        {
            return;
        }
        if (owner != null && owner->Team == plane->Team && !GameHelperMethods.GetGameSpec(f).FriendlyFireOn)
        {
            return;
        }
        var spec = m->MineSpec.Asset(f) ?? throw new InvalidOperationException("mine has no MineSpec");

        if (plane->CurrentPowerUpType == PowerUpType.Shield)
        {
            f.Events.OnPlaneShieldHit(plane->Ref);
            PowerUpSystem.EndShield(f, plane);
        }
        else
        {
            f.Signals.OnPlaneHit(plane->Ref, spec.Damage, m->Source);
        }

        var hits = mBlastHits ?? [];
        mBlastHits = null;
        f.Scene.OverlapCircle(m->Transform.Position, spec.DamageRange, uint.MaxValue, OverlapTargets.Dynamic, hits);
        foreach (var hit in hits)
        {
            var victim = Entity.CastToPlane(f.GetBodyOwner(hit.Owner));
            if (victim == null || owner == null || victim->Team == owner->Team)
            {
                continue;
            }
            if (victim->CurrentPowerUpType == PowerUpType.Shield)
            {
                f.Events.OnPlaneShieldHit(victim->Ref);
            }
            else
            {
                f.Signals.OnPlaneHit(victim->Ref, spec.Damage, m->Source);
            }
        }
        hits.Clear();
        mBlastHits = hits;
        f.DestroyMine(m);
    }
}
