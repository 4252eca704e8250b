/*
 * Checks how PrefabPool matches scene objects to the entities of a predicted frame: taking them
 * from a pool, moving, smoothing and returning them. Most tests let a match run until the planes
 * fly, build a separate pool with NewPool, change entities directly in the frame and call one of
 * the Update methods themselves. No tick runs between those steps, so the pool sees exactly the
 * changes the test made. Errors logged during a test are collected in mErrors, because the pool
 * reports its problems there instead of throwing.
 */
using System.Numerics;
using Contrail.Engine;
using Contrail.Framework;
using Contrail.Simulation;
using Plane = Contrail.Simulation.Plane;

namespace Contrail.Game.Tests;

[Collection(ViewCollection.NAME)]
public sealed unsafe class PrefabPoolTests : IDisposable
{
    private readonly ViewMatch mMatch = new(humans: 1);
    private readonly List<string> mErrors = [];
    private readonly IDisposable mLog;

    public PrefabPoolTests() => mLog = Log.Subscribe(OnLog);

    public void Dispose()
    {
        mLog.Dispose();
        mMatch.Dispose();
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
        {
            mErrors.Add(text);
        }
    }

    /// <summary>
    /// Builds a template whose objects count how often they are switched on and off, which is how a
    /// quick off and on within one update can be seen afterwards.
    /// </summary>
    private static Template Marked(string name) => new(name, () =>
    {
        var go = new GameObject(name);
        go.AddComponent<EnableCounter>();
        return go;
    });

    /// <summary>
    /// The templates have to be assigned before CreatePools, which makes the objects from them.
    /// Bullet interpolation is off by default, so a bullet view sits exactly where its entity is.
    /// </summary>
    private static PrefabPool NewPool(bool interpolate = false)
    {
        var pool = new GameObject("PrefabPool").AddComponent<PrefabPool>();
        pool.BulletPrefabBlueHigh = Marked("blue");
        pool.BulletPrefabRedHigh = Marked("red");
        pool.PowerUpPrefab = MatchTemplates.PowerUp;
        pool.MinePrefab = Marked("mine");
        pool.PlanePrefabObject = MatchTemplates.Plane;
        pool.BulletInterpolationEnabled = interpolate;
        pool.CreatePools();
        return pool;
    }

    /// <summary>
    /// Adds a bullet to the predicted frame without going through a plane's guns. Its source plane
    /// decides which colour pool serves it, and the coordinates are turned into fixed point with
    /// 65536 raw for one unit.
    /// </summary>
    private Bullet* Shoot(Plane* from, float x, float y)
    {
        var b = mMatch.PredictedFrame.CreateBullet();
        b->Source = from->Ref;
        b->Transform.Position = new FPVector2(FP.FromRaw((long)(x * 65536)), FP.FromRaw((long)(y * 65536)));
        return b;
    }

    private Plane* PlaneOf(Team team)
    {
        foreach (var p in mMatch.PredictedFrame.GetAllPlanes())
        {
            if (p->Team == team)
            {
                return p;
            }
        }
        throw new InvalidOperationException("no plane of " + team);
    }

    /// <summary>
    /// Frees the slots by clearing the active flag, so bullets the bots have already fired neither
    /// fill the pool nor add to the counts.
    /// </summary>
    private void ClearBullets()
    {
        foreach (var b in mMatch.PredictedFrame.GetAllBullets())
        {
            b->_header._active = false;
        }
    }

    [Fact]
    public void TheFirstRenderedFrameBuildsThePoolsAndShowsNothing()
    {
        MatchScene.BuildBare();
        // One tick is enough to create the pools, but the planes are not yet shown; the objects
        // wait switched off.
        mMatch.Run(1);
        var pool = MatchScene.Current!.PrefabPool;
        Assert.True(pool.PoolsCreated);
        Assert.Empty(pool.ActivePlanes);
        Assert.Equal(PrefabPool.BULLET_POOL_SIZE, pool.BulletPoolBlue.Count);
        Assert.All(pool.BulletPoolBlue, po => Assert.False(po.GameObject.ActiveSelf));

        mMatch.RunUntilPlanesFly();

        Assert.Equal(6, pool.ActivePlanes.Count);
    }

    [Fact]
    public void OneBulletMoreThanThePoolHoldsIsLeftOutAndReportedEveryFrame()
    {
        mMatch.RunUntilPlanesFly();
        ClearBullets();
        var pool = NewPool();
        var blue = PlaneOf(Team.Blue);
        // All the bullets are Blue, so they compete for one pool and the last finds it empty.
        for (var i = 0; i < PrefabPool.BULLET_POOL_SIZE + 1; i++)
        {
            Shoot(blue, i * 0.1f, 30f);
        }
        var f = mMatch.PredictedFrame;

        pool.UpdateBullets(f);
        pool.UpdateBullets(f);

        Assert.Equal(PrefabPool.BULLET_POOL_SIZE, pool.ActiveBullets.Count);
        // The bullet left out is tried again on each update, so two updates give two messages.
        Assert.Equal(2, mErrors.Count(e => e == "Cannot activate bullet, pool empty!!"));
    }

    [Fact]
    public void ABulletThatJumpsFartherThanTwelveUnitsIsSwitchedOffAndOn()
    {
        mMatch.RunUntilPlanesFly();
        ClearBullets();
        var pool = NewPool();
        var bullet = Shoot(PlaneOf(Team.Blue), 0f, 30f);
        var f = mMatch.PredictedFrame;
        pool.UpdateBullets(f);
        var view = pool.ActiveBullets[bullet->EntityIndex];
        var counter = view.GameObject.GetComponent<EnableCounter>()!;
        // Taking the object from the pool may already have switched it, so the counts are compared
        // with this starting point and not with zero.
        var (enabled, disabled) = (counter.TimesEnabled, counter.TimesDisabled);

        // A move from 0 to 11 stays under the limit of 12 and leaves the object on. The next move,
        // from 11 to 24, is 13 units and switches it off and on once.
        bullet->Transform.Position = new FPVector2(FP.FromInt(11), FP.FromInt(30));
        pool.UpdateBullets(f);
        Assert.Equal((enabled, disabled), (counter.TimesEnabled, counter.TimesDisabled));

        bullet->Transform.Position = new FPVector2(FP.FromInt(24), FP.FromInt(30));
        pool.UpdateBullets(f);
        Assert.Equal((enabled + 1, disabled + 1), (counter.TimesEnabled, counter.TimesDisabled));
        Assert.Equal(new Vector3(24f, 0f, 30f), view.Transform.Position);
    }

    [Fact]
    public void ABulletSlotReusedByTheOtherTeamKeepsItsObjectAndColour()
    {
        mMatch.RunUntilPlanesFly();
        ClearBullets();
        var pool = NewPool();
        var bullet = Shoot(PlaneOf(Team.Blue), 0f, 30f);
        var slot = bullet->EntityIndex;
        var f = mMatch.PredictedFrame;
        pool.UpdateBullets(f);
        var blueView = pool.ActiveBullets[slot];

        // The slot is freed and taken again before the pool looks, so the pool sees a bullet there
        // in both updates. It keeps the view it has for that index and does not compare teams.
        bullet->_header._active = false;
        var reused = Shoot(PlaneOf(Team.Red), 1f, 30f);
        Assert.Equal(slot, reused->EntityIndex);
        pool.UpdateBullets(f);

        Assert.Same(blueView, pool.ActiveBullets[slot]);
        Assert.Contains(blueView, pool.BulletPoolBlue);
    }

    [Fact]
    public void AGoneBulletGoesBackToItsPool()
    {
        mMatch.RunUntilPlanesFly();
        ClearBullets();
        var pool = NewPool();
        var bullet = Shoot(PlaneOf(Team.Red), 0f, 30f);
        var f = mMatch.PredictedFrame;
        pool.UpdateBullets(f);
        var view = pool.ActiveBullets[bullet->EntityIndex];
        Assert.True(view.GameObject.ActiveSelf);

        bullet->_header._active = false;
        // No tick runs here, so the frame number is advanced by hand. The view's last update then
        // belongs to an earlier frame, and the pool can tell that its bullet is gone.
        f.Number++;
        pool.UpdateBullets(f);

        Assert.Empty(pool.ActiveBullets);
        Assert.True(view.Available);
        Assert.False(view.GameObject.ActiveSelf);
        Assert.Equal(0, view.LastFrameUpdated);
    }

    [Fact]
    public void APlaneTenOrMoreUnitsFromItsTargetJumpsAndANearOneIsSmoothed()
    {
        mMatch.RunUntilPlanesFly();
        mMatch.InterpolationFactor = 1f;
        var pool = NewPool();
        var f = mMatch.PredictedFrame;
        pool.UpdatePlanes(f);
        var plane = PlaneOf(Team.Blue);
        var view = pool.ActivePlanes[plane->EntityIndex].Transform;
        var start = view.Position;

        // Smoothing needs time to have passed, so one frame is stepped before the plane is moved.
        EngineHost.Step(1f / 60f);
        plane->Transform.Position += new FPVector2(FP.FromInt(3), FP.Zero);
        pool.UpdatePlanes(f);
        var smoothed = view.Position;
        // A move of 3 units is under the limit of 10, so the view must end up strictly between the
        // old and the new place. The 40 units below exceed it, and the view must match the target
        // exactly.
        Assert.True(smoothed.X > start.X && smoothed.X < start.X + 3f, $"{start} -> {smoothed}");

        plane->Transform.Position += new FPVector2(FP.FromInt(40), FP.Zero);
        pool.UpdatePlanes(f);
        Assert.Equal(PrefabPool.ToScene(plane->Transform.Position), view.Position);
    }

    [Fact]
    public void APowerUpSlotReusedByAnotherKindShowsTheNewModelAtOnce()
    {
        mMatch.RunUntilPlanesFly();
        var pool = NewPool();
        var f = mMatch.PredictedFrame;
        var p = f.CreatePowerUp();
        p->Type = PowerUpType.Shield;
        pool.UpdatePowerUps(f);
        var coins = pool.ActivePowerUps[p->EntityIndex].GameObject.GetComponent<PowerUpPrefab>()!.ColorCoins!;
        Assert.True(coins[5].ActiveSelf);

        // The same entity changes its kind between two updates, so its view stays in use and only
        // the model may change: coin 5 for the shield goes off and coin 6 for the medkit comes on.
        p->Type = PowerUpType.MedKit;
        pool.UpdatePowerUps(f);

        Assert.True(coins[6].ActiveSelf);
        Assert.Single(coins, c => c.ActiveSelf);
    }

    [Fact]
    public void MissingObjectsAreReportedWithTheirMessages()
    {
        var pool = NewPool();
        // Neither null call may throw. The wrapper made without a prefab logs its error and is
        // still left in the available state.
        var po = new PrefabObject(null);
        pool.PoolPrefab(null);

        Assert.Contains("trying to create null-prefab", mErrors);
        Assert.Contains("Trying to pool null-object", mErrors);
        Assert.True(po.Available);
        Assert.Equal(0, po.LastFrameUpdated);
    }
}
