/*
 * Times the physics scene on a fixed, crowded layout. Setup allocates the slots in native memory,
 * builds the static level, registers a body for each slot and then activates some of them. The
 * scene is given pointers into mSlots, so that block must stay allocated for as long as the scene
 * is used. Step reports its contacts through mListener, while the other two benchmarks query the
 * scene directly, one for overlaps and one for swept circles.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Contrail.Framework;

namespace Contrail.Bench;

/// <summary>
/// One physics step of a busy match: all 1554 entity slots registered as a Frame registers them, with 6 planes,
/// 300 bullets and 20 power-ups active over a ground outline of 40 edges and two end walls. Bodies stand still
/// (bullets move themselves in the rules, sweeping each move against the level), so every iteration sees the same
/// contacts.
/// </summary>
[MemoryDiagnoser]
public unsafe class PhysicsBenchmarks
{
    private const int SLOTS = 1554;
    private const int PLANE = 0;
    private const int BULLET = 1;
    private const int POWER_UP = 2;
    private const int GROUND = 3;

    /// <summary>
    /// Keeps the three parts of a body together, so that one index leads to the active flag,
    /// transform and body whose addresses the scene receives.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Slot
    {
        public bool Active;
        public Transform2D Transform;
        public PhysicsBody2D Body;
    }

    /// <summary>
    /// Native memory owned by this class: allocated in Setup, freed in Cleanup. The garbage
    /// collector doesn't move it, so the addresses given to the scene stay valid.
    /// </summary>
    private Slot* mSlots;
    private PhysicsScene2D mScene = new();
    private PhysicsSettings mSettings;
    private readonly CountingListener mListener = new();
    private readonly List<OverlapHit2D> mHits = [];

    [GlobalSetup]
    public void Setup()
    {
        // Zeroed memory means each slot starts inactive and with zero rotation; Activate relies on
        // the latter.
        mSlots = (Slot*)NativeMemory.AllocZeroed(SLOTS, (nuint)sizeof(Slot));
        var statics = new List<StaticCollider2D>();
        for (var i = 0; i < 40; i++)
        {
            // Forty edges of width 10 run from x = -200 to 200. Heights cycle through 0, 2 and 4,
            // and an edge ends at the height where the next begins: edge 0 goes from (-200, 0) to
            // (-190, 2), edge 1 on to (-180, 4), edge 2 back down to (-170, 0).
            var x0 = -200 + (i * 10);
            statics.Add(new StaticCollider2D
            {
                ColliderId = i,
                Type = StaticShape2DType.Edge,
                Position = new FPVector2(x0, (i % 3) * 2),
                End = new FPVector2(x0 + 10, ((i + 1) % 3) * 2),
                Layer = GROUND,
            });
        }
        statics.Add(new StaticCollider2D { ColliderId = 40, Type = StaticShape2DType.Box, Position = new FPVector2(-205, 50), Extents = new FPVector2(5, 60), Layer = GROUND });
        statics.Add(new StaticCollider2D { ColliderId = 41, Type = StaticShape2DType.Box, Position = new FPVector2(205, 50), Extents = new FPVector2(5, 60), Layer = GROUND });
        mScene = new PhysicsScene2D(statics);
        for (var i = 0; i < SLOTS; i++)
        {
            // Inactive slots are registered too, so the step also pays for passing over them.
            // Activation later needs no new registration, since the scene holds the address of the
            // flag.
            mScene.AddBody(new PhysicsBodyRef(i, &mSlots[i].Active, &mSlots[i].Transform, &mSlots[i].Body));
        }
        // Bullet against bullet and power-up against ground are not enabled here, which matters
        // with 300 bullets in the scene.
        mSettings.SetLayersCollide(PLANE, PLANE, true);
        mSettings.SetLayersCollide(PLANE, BULLET, true);
        mSettings.SetLayersCollide(PLANE, POWER_UP, true);
        mSettings.SetLayersCollide(PLANE, GROUND, true);
        mSettings.SetLayersCollide(BULLET, GROUND, true);

        // The seed fixes the layout, but so does the order of the draws: reordering the loops
        // below or adding a draw changes the positions, and with them the contacts being measured.
        var rng = new RNGSession(5);
        // Slot layout of a Frame: 2 bases, bullets from 2, mines from 514, planes from 534, power-ups from 544.
        for (var i = 0; i < 300; i++)
        {
            // Bullets fill slots 2 to 301 as triggers of radius 0.1; CastEveryBulletsMove depends
            // on this range and radius.
            Activate(2 + i, Shape2D.Circle(FP.FromFraction(1, 10)), RandomPoint(ref rng), BULLET, true);
        }
        for (var i = 0; i < 6; i++)
        {
            // Planes take slots 534 to 539 and are the only bodies here that aren't triggers.
            // Rotation and velocity are set after Activate, which replaces the whole body.
            Activate(534 + i, Shape2D.Box(new FPVector2(1, FP.FromFraction(3, 10))), RandomPoint(ref rng), PLANE, false);
            mSlots[534 + i].Transform.Rotation = rng.Next(FP.Zero, FP.PiTimes2);
            mSlots[534 + i].Body.Velocity = FPVector2.Zero;
        }
        for (var i = 0; i < 20; i++)
        {
            Activate(544 + i, Shape2D.Circle(FP.One), RandomPoint(ref rng), POWER_UP, true);
        }
    }

    /// <summary>
    /// The generator is passed by reference so that the caller's state advances and successive
    /// calls give different points.
    /// </summary>
    private static FPVector2 RandomPoint(ref RNGSession rng) =>
        new(rng.Next(FP.FromInt(-200), FP.FromInt(200)), rng.Next(FP.Zero, FP.FromInt(80)));

    /// <summary>
    /// Sets the flag, position and body but leaves the rotation as it was.
    /// </summary>
    private void Activate(int slot, Shape2D shape, FPVector2 position, int layer, bool trigger)
    {
        mSlots[slot].Active = true;
        mSlots[slot].Transform.Position = position;
        mSlots[slot].Body = PhysicsBody2D.Create(shape, FP.One, layer, trigger);
    }

    [GlobalCleanup]
    public void Cleanup() => NativeMemory.Free(mSlots);

    [Benchmark]
    public int Step()
    {
        // The listener is shared by all invocations, so the count must restart for the result to
        // be the contacts of one step.
        mListener.Count = 0;
        mScene.Step(mSettings, FP.FromFraction(1, 60), mListener);
        return mListener.Count;
    }

    [Benchmark]
    public int OverlapCircleAllLayers()
    {
        // The mask has every bit set, so no layer is filtered out. The hit list is reused to keep
        // its allocation out of the measurement.
        mScene.OverlapCircle(new FPVector2(10, 40), FP.Two, uint.MaxValue, OverlapTargets.All, mHits);
        return mHits.Count;
    }

    /// <summary>Every bullet's move of one tick (50 units a second, 0.83 units) swept against the level, as the bullet rules sweep it.</summary>
    [Benchmark]
    public int CastEveryBulletsMove()
    {
        var hits = 0;
        // The move is about 0.83 to the right and 0.42 down, so bullets close above the ground can
        // hit it.
        var step = new FPVector2(FP.FromFraction(50, 60), FP.FromFraction(-25, 60));
        for (var i = 0; i < 300; i++)
        {
            var from = mSlots[2 + i].Transform.Position;
            if (mScene.CastCircleAgainstStatics(from, from + step, FP.FromFraction(1, 10), BULLET, mSettings, out _))
            {
                hits++;
            }
        }
        return hits;
    }

    /// <summary>
    /// Counts dynamic and static contacts in one number, keeping the listener's own share of the
    /// step small.
    /// </summary>
    private sealed class CountingListener : IPhysicsContactListener
    {
        public int Count;

        public void OnDynamicContact(in DynamicContact2D contact) => Count++;

        public void OnStaticContact(in StaticContact2D contact) => Count++;
    }
}
