namespace Contrail.Simulation;

public sealed unsafe partial class Frame
{
    private static readonly int[] mSlotStarts =
    [
        0,
        _entities_.BASE_CAPACITY,
        _entities_.BASE_CAPACITY + _entities_.BULLET_CAPACITY,
        _entities_.BASE_CAPACITY + _entities_.BULLET_CAPACITY + _entities_.MINE_CAPACITY,
        _entities_.BASE_CAPACITY + _entities_.BULLET_CAPACITY + _entities_.MINE_CAPACITY + _entities_.PLANE_CAPACITY,
        _entities_.SLOT_COUNT - _entities_.TURRET_CAPACITY,
        _entities_.SLOT_COUNT,
    ];

    public EntityIterator<Bullet> GetAllBullets() => new(FirstBullet, _entities_.BULLET_CAPACITY);

    public EntityIterator<Mine> GetAllMines() => new(FirstMine, _entities_.MINE_CAPACITY);

    public EntityIterator<Plane> GetAllPlanes() => new(FirstPlane, _entities_.PLANE_CAPACITY);

    public EntityIterator<PowerUp> GetAllPowerUps() => new(FirstPowerUp, _entities_.POWERUP_CAPACITY);

    /// <summary>One header per slot, all of them, active or not, in storage order.</summary>
    public EntityHeaders GetAllEntitiesUnsafe() => new(this);

    /// <summary>The active bases then the active turrets, with their template references.</summary>
    public PrefabIterator GetAllPrefabs() => new(FirstBase, FirstTurret);

    /// <summary>Slots the physics scene registers: every slot of every kind in storage order; inactive ones take no part.</summary>
    public PhysicsSlot GetPhysicsSlot(int slot) => new(GetSlotHeader(slot));

    /// <summary>The header of storage slot <paramref name="slot"/>, 0 … 1553.</summary>
    public Entity* GetSlotHeader(int slot)
    {
        CheckIndex(slot, _entities_.SLOT_COUNT);
        if (slot < mSlotStarts[1])
        {
            return &(FirstBase + slot)->_header;
        }
        if (slot < mSlotStarts[2])
        {
            return &(FirstBullet + (slot - mSlotStarts[1]))->_header;
        }
        if (slot < mSlotStarts[3])
        {
            return &(FirstMine + (slot - mSlotStarts[2]))->_header;
        }
        if (slot < mSlotStarts[4])
        {
            return &(FirstPlane + (slot - mSlotStarts[3]))->_header;
        }
        if (slot < mSlotStarts[5])
        {
            return &(FirstPowerUp + (slot - mSlotStarts[4]))->_header;
        }
        return &(FirstTurret + (slot - mSlotStarts[5]))->_header;
    }
}
