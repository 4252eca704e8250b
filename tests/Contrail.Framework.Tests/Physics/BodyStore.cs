/*
 * Gives physics tests a scene whose bodies live in one block of native memory. The constructor
 * registers every slot with the scene through pointers, so a test changes a body by writing to its
 * slot and the next Step sees it without registering again. Place fills a slot and makes it
 * active, Step runs the scene with a fresh recorder and returns the contacts. The store owns the
 * memory and must outlive any use of the scene or of the references it hands out.
 */
using System.Runtime.InteropServices;

namespace Contrail.Framework.Tests;

/// <summary>Entity-like records in native memory, as a Frame keeps them, with a scene that knows each slot.</summary>
public sealed unsafe class BodyStore : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Slot
    {
        public bool Active;
        public Transform2D Transform;
        public PhysicsBody2D Body;
    }

    private readonly Slot* mSlots;

    public BodyStore(int capacity, params StaticCollider2D[] statics)
    {
        // Zeroed memory leaves Active false in all slots, so a slot counts as empty until Place
        // fills it. The garbage collector does not move native memory, so the pointers given to
        // the scene stay valid.
        mSlots = (Slot*)NativeMemory.AllocZeroed((nuint)capacity, (nuint)sizeof(Slot));
        Scene = new PhysicsScene2D(statics);
        for (var i = 0; i < capacity; i++)
        {
            // The owner number is 100 more than the slot index, so a test can tell when the two
            // are mixed up.
            Scene.AddBody(new PhysicsBodyRef(100 + i, &mSlots[i].Active, &mSlots[i].Transform, &mSlots[i].Body));
        }
        Settings.Gravity = new FPVector2(0, -10);
        // Lets layers 0 to 3 collide with each other and themselves; a test that uses a higher
        // layer has to enable it.
        for (var a = 0; a < 4; a++)
        {
            for (var b = 0; b < 4; b++)
            {
                Settings.SetLayersCollide(a, b, true);
            }
        }
    }

    public PhysicsScene2D Scene { get; }

    /// <summary>
    /// A field rather than a property, since this is a struct: tests can change it in place, while
    /// a property would hand out a copy.
    /// </summary>
    public PhysicsSettings Settings;

    /// <summary>
    /// Returns a reference into the slot, not a copy. The index is not checked against the
    /// capacity, and the reference must not be used after Dispose.
    /// </summary>
    public ref Transform2D Transform(int i) => ref mSlots[i].Transform;

    public ref PhysicsBody2D Body(int i) => ref mSlots[i].Body;

    public ref bool Active(int i) => ref mSlots[i].Active;

    public void Place(int i, Shape2D shape, FPVector2 position, FP rotation = default, int layer = 0, bool trigger = false)
    {
        mSlots[i].Active = true;
        mSlots[i].Transform = new Transform2D { Position = position, Rotation = rotation };
        mSlots[i].Body = PhysicsBody2D.Create(shape, FP.One, layer, trigger);
    }

    /// <summary>
    /// The recorder holds the contacts of this step only, so results of two steps do not mix. The
    /// time step is zero unless the caller passes one.
    /// </summary>
    public ContactRecorder Step(FP deltaTime = default)
    {
        var recorder = new ContactRecorder();
        Scene.Step(Settings, deltaTime, recorder);
        return recorder;
    }

    public void Dispose() => NativeMemory.Free(mSlots);
}
