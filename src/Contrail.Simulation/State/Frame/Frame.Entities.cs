namespace Contrail.Simulation;

public sealed unsafe partial class Frame
{
    public const int DESTROY_QUEUE_CAPACITY = 1024;

    private Base* FirstBase => (Base*)&mEntities->Base;
    private Bullet* FirstBullet => (Bullet*)&mEntities->Bullet;
    private Mine* FirstMine => (Mine*)&mEntities->Mine;
    private Plane* FirstPlane => (Plane*)&mEntities->Plane;
    private PowerUp* FirstPowerUp => (PowerUp*)&mEntities->PowerUp;
    private Turret* FirstTurret => (Turret*)&mEntities->Turret;

    private void InitializeSlots()
    {
        InitializeSlots(FirstBase, _entities_.BASE_CAPACITY, EntityTypes.Base);
        InitializeSlots(FirstBullet, _entities_.BULLET_CAPACITY, EntityTypes.Bullet);
        InitializeSlots(FirstMine, _entities_.MINE_CAPACITY, EntityTypes.Mine);
        InitializeSlots(FirstPlane, _entities_.PLANE_CAPACITY, EntityTypes.Plane);
        InitializeSlots(FirstPowerUp, _entities_.POWERUP_CAPACITY, EntityTypes.PowerUp);
        InitializeSlots(FirstTurret, _entities_.TURRET_CAPACITY, EntityTypes.Turret);
    }

    private static void InitializeSlots<T>(T* first, int capacity, EntityTypes type) where T : unmanaged
    {
        for (var i = 0; i < capacity; i++)
        {
            var header = (Entity*)(first + i);
            header->_ref = new EntityRef(i, 1, type);
            header->_active = false;
        }
    }

    private static T* TakeFreeSlot<T>(T* first, int capacity) where T : unmanaged
    {
        for (var i = 0; i < capacity; i++)
        {
            var header = (Entity*)(first + i);
            if (!header->_active)
            {
                header->_ref._version++;
                header->_active = true;
                return first + i;
            }
        }
        return null;
    }

    private static void CheckIndex(int index, int capacity)
    {
        if ((uint)index >= (uint)capacity)
        {
            throw new IndexOutOfRangeException("Array index out of range");
        }
    }

    /// <summary>Activates the lowest free Bullet slot and raises the created signals; null when every slot is taken.</summary>
    public Bullet* CreateBullet()
    {
        var record = TakeFreeSlot(FirstBullet, _entities_.BULLET_CAPACITY);
        if (record != null)
        {
            Signals.OnEntityCreated(&record->_header);
            Signals.OnBulletCreated(record);
        }
        return record;
    }

    /// <summary>Activates the lowest free Mine slot and raises the created signals; null when every slot is taken.</summary>
    public Mine* CreateMine()
    {
        var record = TakeFreeSlot(FirstMine, _entities_.MINE_CAPACITY);
        if (record != null)
        {
            Signals.OnEntityCreated(&record->_header);
            Signals.OnMineCreated(record);
        }
        return record;
    }

    /// <summary>Activates the lowest free Plane slot and raises the created signals; null when every slot is taken.</summary>
    public Plane* CreatePlane()
    {
        var record = TakeFreeSlot(FirstPlane, _entities_.PLANE_CAPACITY);
        if (record != null)
        {
            Signals.OnEntityCreated(&record->_header);
            Signals.OnPlaneCreated(record);
        }
        return record;
    }

    /// <summary>Activates the lowest free PowerUp slot and raises the created signals; null when every slot is taken.</summary>
    public PowerUp* CreatePowerUp()
    {
        var record = TakeFreeSlot(FirstPowerUp, _entities_.POWERUP_CAPACITY);
        if (record != null)
        {
            Signals.OnEntityCreated(&record->_header);
            Signals.OnPowerUpCreated(record);
        }
        return record;
    }

    /// <summary>The record the handle names, or null when the slot is free or holds a later occupant.</summary>
    public Base* GetBase(EntityRefBase handle)
    {
        CheckIndex(handle._index, _entities_.BASE_CAPACITY);
        var record = FirstBase + handle._index;
        return record->_header._active && record->_header._ref._version == handle._version ? record : null;
    }

    /// <summary>The record the handle names, or null when the slot is free or holds a later occupant.</summary>
    public Bullet* GetBullet(EntityRefBullet handle)
    {
        CheckIndex(handle._index, _entities_.BULLET_CAPACITY);
        var record = FirstBullet + handle._index;
        return record->_header._active && record->_header._ref._version == handle._version ? record : null;
    }

    /// <summary>The record the handle names, or null when the slot is free or holds a later occupant.</summary>
    public Mine* GetMine(EntityRefMine handle)
    {
        CheckIndex(handle._index, _entities_.MINE_CAPACITY);
        var record = FirstMine + handle._index;
        return record->_header._active && record->_header._ref._version == handle._version ? record : null;
    }

    /// <summary>The record the handle names, or null when the slot is free or holds a later occupant.</summary>
    public Plane* GetPlane(EntityRefPlane handle)
    {
        CheckIndex(handle._index, _entities_.PLANE_CAPACITY);
        var record = FirstPlane + handle._index;
        return record->_header._active && record->_header._ref._version == handle._version ? record : null;
    }

    /// <summary>The record the handle names, or null when the slot is free or holds a later occupant.</summary>
    public PowerUp* GetPowerUp(EntityRefPowerUp handle)
    {
        CheckIndex(handle._index, _entities_.POWERUP_CAPACITY);
        var record = FirstPowerUp + handle._index;
        return record->_header._active && record->_header._ref._version == handle._version ? record : null;
    }

    /// <summary>The record the handle names, or null when the slot is free or holds a later occupant.</summary>
    public Turret* GetTurret(EntityRefTurret handle)
    {
        CheckIndex(handle._index, _entities_.TURRET_CAPACITY);
        var record = FirstTurret + handle._index;
        return record->_header._active && record->_header._ref._version == handle._version ? record : null;
    }

    /// <summary>The header of the entity the handle names, or null (also for kind 0).</summary>
    public Entity* GetEntity(EntityRef entityRef) => entityRef._type switch
    {
        EntityTypes.Base => (Entity*)GetBase(new EntityRefBase(entityRef._index, entityRef._version)),
        EntityTypes.Bullet => (Entity*)GetBullet(new EntityRefBullet(entityRef._index, entityRef._version)),
        EntityTypes.Mine => (Entity*)GetMine(new EntityRefMine(entityRef._index, entityRef._version)),
        EntityTypes.Plane => (Entity*)GetPlane(new EntityRefPlane(entityRef._index, entityRef._version)),
        EntityTypes.PowerUp => (Entity*)GetPowerUp(new EntityRefPowerUp(entityRef._index, entityRef._version)),
        EntityTypes.Turret => (Entity*)GetTurret(new EntityRefTurret(entityRef._index, entityRef._version)),
        _ => null,
    };

    /// <summary>Queues the record's entity for destruction at the end of the tick, when the record is active.</summary>
    public void DestroyBullet(Bullet* record)
    {
        if (record != null && record->_header._active)
        {
            mDestroyQueue.Enqueue(record->_header._ref);
        }
    }

    /// <summary>Queues the record's entity for destruction at the end of the tick, when the record is active.</summary>
    public void DestroyMine(Mine* record)
    {
        if (record != null && record->_header._active)
        {
            mDestroyQueue.Enqueue(record->_header._ref);
        }
    }

    /// <summary>Queues the record's entity for destruction at the end of the tick, when the record is active.</summary>
    public void DestroyPowerUp(PowerUp* record)
    {
        if (record != null && record->_header._active)
        {
            mDestroyQueue.Enqueue(record->_header._ref);
        }
    }

    /// <summary>Queues the handle for destruction at the end of the tick without any test.</summary>
    public void DestroyBullet(EntityRefBullet handle) => mDestroyQueue.Enqueue(new EntityRef(handle._index, handle._version, EntityTypes.Bullet));

    /// <summary>Entities waiting for the end of the tick.</summary>
    public int DestroyQueueCount => mDestroyQueue.Count;

    /// <summary>Step 2 of a tick: forget destroys left from an interrupted tick.</summary>
    public void ClearDestroyQueue() => mDestroyQueue.Clear();

    /// <summary>
    /// Last step of a tick: destroys the queued entities in FIFO order. A handle queued twice is destroyed once,
    /// since the second resolve fails on the version. A handle outside its kind's capacity is logged and skipped,
    /// so that one bad handle does not stop the end of the tick.
    /// </summary>
    public void DrainDestroyQueue()
    {
        while (mDestroyQueue.TryDequeue(out var entityRef))
        {
            if (!IsIndexInRange(entityRef))
            {
                Log.Error("Destroy queue: entity index out of range " + entityRef);
                continue;
            }
            DestroyInternal(GetEntity(entityRef));
        }
    }

    private static bool IsIndexInRange(EntityRef entityRef) => entityRef._index >= 0 && entityRef._index < entityRef._type switch
    {
        EntityTypes.Base => _entities_.BASE_CAPACITY,
        EntityTypes.Bullet => _entities_.BULLET_CAPACITY,
        EntityTypes.Mine => _entities_.MINE_CAPACITY,
        EntityTypes.Plane => _entities_.PLANE_CAPACITY,
        EntityTypes.PowerUp => _entities_.POWERUP_CAPACITY,
        EntityTypes.Turret => _entities_.TURRET_CAPACITY,
        _ => int.MaxValue,
    };

    private void DestroyInternal(Entity* entity)
    {
        if (entity == null || !entity->_active)
        {
            return;
        }
        switch (entity->Type)
        {
            case EntityTypes.Base:
                Signals.OnBaseDestroy((Base*)entity);
                Signals.OnEntityDestroy(entity);
                ResetRecord((Base*)entity);
                break;
            case EntityTypes.Bullet:
                Signals.OnBulletDestroy((Bullet*)entity);
                Signals.OnEntityDestroy(entity);
                ResetRecord((Bullet*)entity);
                break;
            case EntityTypes.Mine:
                Signals.OnMineDestroy((Mine*)entity);
                Signals.OnEntityDestroy(entity);
                ResetRecord((Mine*)entity);
                break;
            case EntityTypes.Plane:
                Signals.OnPlaneDestroy((Plane*)entity);
                Signals.OnEntityDestroy(entity);
                ResetRecord((Plane*)entity);
                break;
            case EntityTypes.PowerUp:
                Signals.OnPowerUpDestroy((PowerUp*)entity);
                Signals.OnEntityDestroy(entity);
                ResetRecord((PowerUp*)entity);
                break;
            case EntityTypes.Turret:
                Signals.OnTurretDestroy((Turret*)entity);
                Signals.OnEntityDestroy(entity);
                ResetRecord((Turret*)entity);
                break;
        }
    }

    /// <summary>Zeroes the whole record but its header, then marks the slot free under a new version.</summary>
    private static void ResetRecord<T>(T* record) where T : unmanaged
    {
        var header = *(Entity*)record;
        *record = default;
        *(Entity*)record = header;
        var live = (Entity*)record;
        if (!live->_active)
        {
            throw new InvalidOperationException("entity slot deactivated twice: " + live->_ref);
        }
        live->_ref._version++;
        live->_active = false;
    }
}
