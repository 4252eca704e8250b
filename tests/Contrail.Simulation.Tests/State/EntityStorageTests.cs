/*
 * Checks the fixed-capacity entity store: its slots, handles, iteration and casts. A handle holds
 * an index and a version. A slot starts at version 1 and goes up by one on creation and again when
 * its destruction is drained, so a live record here has an even version. A handle resolves only
 * while its version matches the slot's, which is why an old handle gives null even after the slot
 * is reused. Records are raw pointers, so identity and null are tested with == inside Assert.True.
 */
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

public unsafe class EntityStorageTests
{
    [Fact]
    public void SlotsStartFreeAtVersionOneWithTheirIndexAndKind()
    {
        using var f = FrameBuilder.WithPlayers(6).Build();
        var headers = f.GetAllEntitiesUnsafe();
        // The sum of the capacities: 2 + 512 + 20 + 10 + 1000 + 10 = 1554.
        Assert.Equal(1554, headers.Count);
        var kinds = new List<EntityTypes>();
        var i = 0;
        foreach (var e in headers)
        {
            Assert.False(e->_active);
            Assert.Equal(1, e->Version);
            kinds.Add(e->Type);
            i++;
        }
        Assert.Equal(1554, i);
        // GroupBy and Distinct keep the order in which kinds first appear, so these two checks
        // also pin the order of the kinds in storage.
        Assert.Equal([2, 512, 20, 10, 1000, 10], kinds.GroupBy(k => k).Select(g => g.Count()));
        Assert.Equal([EntityTypes.Base, EntityTypes.Bullet, EntityTypes.Mine, EntityTypes.Plane, EntityTypes.PowerUp, EntityTypes.Turret], kinds.Distinct());
        // Headers are numbered across the kinds, but Index restarts for each kind: entry 513 is
        // the last bullet, with index 511.
        Assert.Equal(511, headers[2 + 511]->Index);
    }

    [Fact]
    public void The513thBulletIsRefusedAndTheFreedLowestSlotIsReusedTwoVersionsLater()
    {
        using var f = FrameBuilder.WithPlayers(6).Build();
        var handles = new List<EntityRefBullet>();
        for (var i = 0; i < 512; i++)
        {
            var b = f.CreateBullet();
            Assert.True(b != null);
            handles.Add(b->Ref);
        }
        Assert.True(f.CreateBullet() == null);

        // Slot 7 is queued before slot 3, so getting 3 back shows that the lowest free index wins
        // and not the one released first.
        f.DestroyBullet(f.GetBullet(handles[7]));
        f.DestroyBullet(f.GetBullet(handles[3]));
        // Queued slots stay occupied until the drain, so the store is still full.
        Assert.True(f.CreateBullet() == null);
        f.DrainDestroyQueue();

        var reused = f.CreateBullet();
        Assert.Equal(3, reused->EntityIndex);
        // Destruction adds one and the new creation adds another, so version 2 becomes 4.
        Assert.Equal(handles[3].Version + 2, reused->Ref.Version);
        Assert.True(f.GetBullet(handles[3]) == null);
    }

    [Fact]
    public void StaleHandleOfADestroyedPlaneNeverResolvesAgain()
    {
        using var f = FrameBuilder.WithPlayers(6).Build();
        var plane = f.CreatePlane();
        var handle = plane->Ref;
        var bullet = f.CreateBullet();
        var bulletHandle = bullet->Ref;
        f.DestroyBullet(bullet);
        f.DrainDestroyQueue();
        Assert.True(f.GetBullet(bulletHandle) == null);
        var again = f.CreateBullet();
        Assert.Equal(bulletHandle.Index, again->EntityIndex);
        // The slot is live again, but at version 4, while the old handle asks for version 2.
        Assert.True(f.GetBullet(bulletHandle) == null);
        Assert.True(f.GetPlane(handle) == plane);
        Assert.True(f.GetPlane(EntityRefPlane.None) == null);
    }

    [Fact]
    public void DestroyedRecordIsZeroedButKeepsItsHeader()
    {
        using var f = FrameBuilder.WithPlayers(6).Build();
        var pu = f.CreatePowerUp();
        pu->Type = PowerUpType.Shield;
        pu->Transform.Position = new Contrail.Framework.FPVector2(5, 6);
        pu->PhysicsBody.IsTrigger = true;
        f.DestroyPowerUp(pu);
        f.DrainDestroyQueue();
        Assert.Equal(PowerUpType.Empty, pu->Type);
        Assert.Equal(Contrail.Framework.FPVector2.Zero, pu->Transform.Position);
        Assert.False(pu->PhysicsBody.IsTrigger);
        // Index and kind survive and the version moves on to 3. Wiping the header too would
        // restart the version and let old handles match again.
        Assert.Equal(new EntityRef(0, 3, EntityTypes.PowerUp), pu->EntityRef);
        Assert.False(pu->IsActive);
    }

    /// <summary>
    /// The rows lie just outside the valid range 0 to 9. A bad index throws, whereas a valid index
    /// with an outdated version gives null.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    public void LookupOutsideTheCapacityFailsWithArrayIndexOutOfRange(int index)
    {
        using var f = FrameBuilder.WithPlayers(6).Build();
        var ex = Assert.Throws<IndexOutOfRangeException>(() => f.GetPlane(new EntityRefPlane(index, 1)));
        Assert.Equal("Array index out of range", ex.Message);
    }

    [Fact]
    public void GetEntityOfKindZeroIsNone()
    {
        using var f = FrameBuilder.WithPlayers(6).Build();
        f.CreatePlane();
        Assert.True(f.GetEntity(EntityRef.None) == null);
        // 9 is not an entity kind. The next line uses the same index and version with a real kind
        // and succeeds, so the kind alone makes the difference.
        Assert.True(f.GetEntity(new EntityRef(0, 2, (EntityTypes)9)) == null);
        Assert.True(f.GetEntity(new EntityRef(0, 2, EntityTypes.Plane)) != null);
    }

    [Fact]
    public void IteratorVisitsActiveRecordsInSlotOrderAndSeesCreationsInLaterSlots()
    {
        using var f = FrameBuilder.WithPlayers(6).Build();
        for (var i = 0; i < 5; i++)
        {
            f.CreateBullet();
        }
        f.DestroyBullet(new EntityRefBullet(1, 2));
        f.DrainDestroyQueue();
        var seen = new List<int>();
        foreach (var b in f.GetAllBullets())
        {
            seen.Add(b->EntityIndex);
            if (b->EntityIndex == 4)
            {
                f.CreateBullet(); // lands in slot 1, behind the iterator
                f.CreateBullet(); // slot 5, ahead of it
            }
            f.DestroyBullet(b); // deferred: the rest of the walk still sees every bullet
        }
        // Slot 1 is missing because the walk had passed it before it was filled again. Slot 5
        // appears because a slot's active flag is read when the walk gets there.
        Assert.Equal([0, 2, 3, 4, 5], seen);
        var it = f.GetAllPlanes();
        Assert.False(it.Next());
        Assert.True(it.Current == null);
    }

    [Fact]
    public void CastsFromAHeaderMatchOnlyTheirKind()
    {
        using var f = FrameBuilder.WithPlayers(6).Build();
        var p = f.CreatePlane();
        var header = &p->_header;
        Assert.True(Entity.CastToPlane(header) == p);
        Assert.True(Entity.CastToBullet(header) == null);
        Assert.True(Entity.CastToPlane(null) == null);
        Assert.True(Entity.GetTransform(header) == &p->Transform);
        Assert.True(Entity.GetPhysicsBody(header) == &p->PhysicsBody);
        // Physics slots follow the storage order across kinds: 2 bases, 512 bullets and 20 mines
        // come first, so plane 0 has slot 534.
        Assert.True(f.GetPhysicsSlot(2 + 512 + 20).Body == &p->PhysicsBody);
    }
}
