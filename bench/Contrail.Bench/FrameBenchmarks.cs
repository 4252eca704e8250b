/*
 * Times basic Frame operations on three frames that Setup fills from one shared context. Copy
 * reads mSource and overwrites mTarget, while the other benchmarks work on mWork, so a copy can't
 * disturb their population. CreateAndDestroy must leave mWork as it found it, because the
 * iteration benchmarks and its own next invocation count on the same entities.
 */
using BenchmarkDotNet.Attributes;
using Contrail.Simulation;

namespace Contrail.Bench;

/// <summary>The Frame operations a tick and a rollback lean on: block copy, create and destroy, iteration.</summary>
[MemoryDiagnoser]
public unsafe class FrameBenchmarks
{
    private Frame mSource = null!;
    private Frame mTarget = null!;
    private Frame mWork = null!;

    [GlobalSetup]
    public void Setup()
    {
        var context = BenchFrameContext.Create();
        mSource = new Frame(context);
        mTarget = new Frame(context);
        mWork = new Frame(context);
        // mSource and mWork both get 6 planes and 200 bullets; mWork then gets 3 power-ups and 3
        // mines as well, 212 entities in total. mTarget stays unfilled until the first copy.
        for (var i = 0; i < 6; i++)
        {
            mSource.CreatePlane();
            mWork.CreatePlane();
        }
        for (var i = 0; i < 200; i++)
        {
            mSource.CreateBullet();
            mWork.CreateBullet();
        }
        for (var i = 0; i < 3; i++)
        {
            mWork.CreatePowerUp();
            mWork.CreateMine();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mSource.Dispose();
        mTarget.Dispose();
        mWork.Dispose();
    }

    [Benchmark(Description = "Frame copy (both blocks + map)")]
    public void Copy() => mTarget.CopyFrom(mSource);

    [Benchmark(Description = "100 bullets created, queued, destroyed")]
    public void CreateAndDestroy()
    {
        for (var i = 0; i < 100; i++)
        {
            // Destroying only queues the bullet, so the 100 new ones pile up on top of the 200
            // from Setup.
            mWork.DestroyBullet(mWork.CreateBullet());
        }
        // Carries out the queued destroys. Without it the bullets would add up from one invocation
        // to the next.
        mWork.DrainDestroyQueue();
    }

    [Benchmark(Description = "Iterate every kind (planes, bullets, mines, power-ups)")]
    public long IterateAll()
    {
        // The sum makes the loop read from each entity it visits, and returning it keeps the loops
        // alive.
        long sum = 0;
        foreach (var p in mWork.GetAllPlanes())
        {
            sum += p->EntityIndex;
        }
        foreach (var b in mWork.GetAllBullets())
        {
            sum += b->EntityIndex;
        }
        foreach (var m in mWork.GetAllMines())
        {
            sum += m->EntityIndex;
        }
        foreach (var u in mWork.GetAllPowerUps())
        {
            sum += u->EntityIndex;
        }
        return sum;
    }

    [Benchmark(Description = "Every slot header (1554)")]
    public int AllHeaders()
    {
        var active = 0;
        // Visits inactive slots too, so the cost follows the slot count and not the number of live
        // entities.
        foreach (var e in mWork.GetAllEntitiesUnsafe())
        {
            active += e->_active ? 1 : 0;
        }
        return active;
    }
}
