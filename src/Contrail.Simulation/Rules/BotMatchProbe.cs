using Contrail.Framework;

namespace Contrail.Simulation;

/// <summary>
/// Watches a bot match from the front of the system list for what the view events do not tell: what each
/// destroyed plane struck or was struck by, and which bullets were spent on planes that were not alive. Being
/// first, it sees every contact and every plane hit before the rules act on it. It only reads the Frame; unlike
/// a rule it keeps fields, which is sound because a bot match is played straight through, never rolled back.
/// </summary>
internal sealed unsafe class BotMatchProbe : SystemBase,
    ISignalOnCollisionDynamic, ISignalOnCollisionStatic, ISignalOnTriggerDynamic, ISignalOnTriggerStatic, ISignalOnPlaneHit
{
    private readonly DeathCause[] mCauses = new DeathCause[_entities_.PLANE_CAPACITY];
    private readonly List<EntityRefBullet> mOnGhost = [];
    private DeathCause mHitCause;

    /// <summary>Bullets that a plane not alive took out of the match.</summary>
    public int BulletsSpentOnGhosts { get; private set; }

    /// <summary>Bullets that reached a living enemy (its shield or its hull).</summary>
    public int BulletsOnLivingPlanes { get; private set; }

    /// <summary>What destroyed the plane in <paramref name="slot"/> in the last tick; <see cref="DeathCause.None"/> if unknown.</summary>
    public DeathCause CauseOf(int slot) => mCauses[slot];

    public override void Update(Frame f)
    {
        Array.Clear(mCauses);
        // A bullet that touched a ghost last and is gone now was consumed by it.
        foreach (var bullet in mOnGhost)
        {
            if (f.GetBullet(bullet) == null)
            {
                BulletsSpentOnGhosts++;
            }
        }
        mOnGhost.Clear();
    }

    public void OnCollisionDynamic(Frame f, DynamicCollisionInfo info)
    {
        var a = Entity.CastToPlane(info.EntityA);
        var b = Entity.CastToPlane(info.EntityB);
        var cause = a != null && b != null ? DeathCause.Collision : DeathCause.Crash;
        Note(a, cause);
        Note(b, cause);
    }

    public void OnCollisionStatic(Frame f, StaticCollisionInfo info) => Note(Entity.CastToPlane(info.Entity), DeathCause.Crash);

    public void OnTriggerDynamic(Frame f, DynamicCollisionInfo info)
    {
        var mine = Entity.CastToMine(info.EntityA) != null || Entity.CastToMine(info.EntityB) != null;
        // Plane hits raised while the rules handle this contact come from it.
        mHitCause = mine ? DeathCause.Mine : DeathCause.Shot;
        var bullet = Entity.CastToBullet(info.EntityA);
        var other = info.EntityB;
        if (bullet == null)
        {
            bullet = Entity.CastToBullet(info.EntityB);
            other = info.EntityA;
        }
        if (bullet == null)
        {
            return;
        }
        SettleEarlierGhostContact(bullet);
        var plane = Entity.CastToPlane(other);
        if (bullet->Destroy || plane == null || !BulletActsOn(f, bullet, plane))
        {
            return;
        }
        if (plane->Alive)
        {
            BulletsOnLivingPlanes++;
        }
        else
        {
            mOnGhost.Add(bullet->Ref);
        }
    }

    public void OnTriggerStatic(Frame f, StaticCollisionInfo info)
    {
        var bullet = Entity.CastToBullet(info.Entity);
        if (bullet != null)
        {
            SettleEarlierGhostContact(bullet);
        }
    }

    public void OnPlaneHit(Frame f, EntityRefPlane target, FP damage, EntityRefPlane source)
    {
        var p = f.GetPlane(target);
        if (p != null && p->Alive && p->HP - damage <= FP.Zero)
        {
            Note(p, mHitCause);
        }
    }

    /// <summary>
    /// A later contact of a bullet that touched a ghost in this step: flagged by now, the ghost consumed it;
    /// not flagged, it flew through and what it meets next decides.
    /// </summary>
    private void SettleEarlierGhostContact(Bullet* bullet)
    {
        var index = mOnGhost.IndexOf(bullet->Ref);
        if (index < 0)
        {
            return;
        }
        mOnGhost.RemoveAt(index);
        if (bullet->Destroy)
        {
            BulletsSpentOnGhosts++;
        }
    }

    /// <summary>Whether the bullet rules act on this plane at all: not the shooter, and not its teammate without friendly fire.</summary>
    private static bool BulletActsOn(Frame f, Bullet* bullet, Plane* plane)
    {
        var shooter = f.GetPlane(bullet->Source);
        return plane != shooter && !BulletSystem.SparesTeammate(f, shooter, plane);
    }

    private void Note(Plane* p, DeathCause cause)
    {
        if (p != null && p->Alive && mCauses[p->EntityIndex] == DeathCause.None)
        {
            mCauses[p->EntityIndex] = cause;
        }
    }
}
