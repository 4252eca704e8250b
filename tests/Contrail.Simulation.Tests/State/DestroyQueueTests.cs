/*
 * Checks that destruction is deferred: a destroy call only queues a request, and DrainDestroyQueue
 * later frees the record and raises the signals. The tests create entities in a built frame, queue
 * requests and compare the state around the drain. Where signals matter, a RecordingSystem notes
 * each one as text, so their number and order can be compared.
 */
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

public unsafe class DestroyQueueTests
{
    [Fact]
    public void BulletDestroyedTwiceInOneTickIsDestroyedOnceWithOneSetOfSignals()
    {
        var recorder = new RecordingSystem("R");
        using var f = FrameBuilder.WithPlayers(6).WithSystems(recorder).Build();
        var b = f.CreateBullet();
        recorder.Calls.Clear();
        f.DestroyBullet(b);
        f.DestroyBullet(b->Ref);
        // Both requests are queued because the bullet is still active. The drain acts on one of
        // them: the version ends at 3, having been 1 when free and 2 once created.
        Assert.Equal(2, f.DestroyQueueCount);
        f.DrainDestroyQueue();
        Assert.Equal(["R:BulletDestroy:0", "R:EntityDestroy:Bullet0"], recorder.Calls);
        Assert.Equal(3, b->_header.Version);
    }

    [Fact]
    public void DestroyRequestLeavesTheEntityVisibleUntilTheQueueIsDrained()
    {
        using var f = FrameBuilder.WithPlayers(6).Build();
        var b = f.CreateBullet();
        var handle = b->Ref;
        f.DestroyBullet(b);
        Assert.True(f.GetBullet(handle) == b);
        var count = 0;
        foreach (var _ in f.GetAllBullets())
        {
            count++;
        }
        Assert.Equal(1, count);
        f.DrainDestroyQueue();
        Assert.True(f.GetBullet(handle) == null);
    }

    [Fact]
    public void ClearedQueueDestroysNothing()
    {
        using var f = FrameBuilder.WithPlayers(6).Build();
        var b = f.CreateBullet();
        f.DestroyBullet(b);
        f.ClearDestroyQueue();
        f.DrainDestroyQueue();
        Assert.True(b->IsActive);
    }

    [Fact]
    public void InactiveRecordIsNotQueued()
    {
        using var f = FrameBuilder.WithPlayers(6).Build();
        var m = f.CreateMine();
        f.DestroyMine(m);
        f.DrainDestroyQueue();
        // The record is already free here, so the request is turned away at once instead of
        // waiting for the drain.
        f.DestroyMine(m);
        Assert.Equal(0, f.DestroyQueueCount);
    }

    // Regression: a queued bullet handle outside the capacity used to escape the end of the tick as an exception.
    [Fact]
    public void OutOfRangeQueuedHandleIsLoggedAndSkipped()
    {
        var builder = FrameBuilder.WithPlayers(6);
        using var f = builder.Build();
        var b = f.CreateBullet();
        // Index 9999 is past the 512 bullet slots. It is queued first, so the drain has to carry
        // on past it to reach b.
        f.DestroyBullet(new EntityRefBullet(9999, 2));
        f.DestroyBullet(b);
        f.DrainDestroyQueue();
        Assert.False(b->IsActive);
        Assert.Single(builder.Log.Errors);
    }

    [Fact]
    public void CreateRaisesEntityThenKindSignalsInSystemOrder()
    {
        var calls = new List<string>();
        // Both systems write to one list, which shows the order across them: each gets
        // EntityCreated before either gets PlaneCreated.
        using var f = FrameBuilder.WithPlayers(6).WithSystems(new RecordingSystem("A", calls), new RecordingSystem("B", calls)).Build();
        f.CreatePlane();
        Assert.Equal(["A:EntityCreated:Plane0", "B:EntityCreated:Plane0", "A:PlaneCreated:0", "B:PlaneCreated:0"], calls);
    }

    [Fact]
    public void FullStoreCreateRaisesNothing()
    {
        var recorder = new RecordingSystem("R");
        using var f = FrameBuilder.WithPlayers(6).WithSystems(recorder).Build();
        for (var i = 0; i < 10; i++)
        {
            f.CreatePlane();
        }
        recorder.Calls.Clear();
        // Ten planes fill the store, so one more gives null.
        Assert.True(f.CreatePlane() == null);
        Assert.Empty(recorder.Calls);
    }
}
