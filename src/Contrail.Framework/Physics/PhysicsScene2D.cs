namespace Contrail.Framework;

/// <summary>
/// The 2D physics scene of a Frame: dynamic bodies that live in entity records (handed over as
/// <see cref="PhysicsBodyRef"/>), the static colliders of the map, contact detection and circle overlap queries.
/// There is no solver and no gravity: rules respond to contacts themselves and move what must fall.
/// <para>A step (1) moves every taking-part body by velocity × Δt and turns it by angular velocity × Δt, then
/// (2) finds the contacts of the moved shapes and (3) reports them, in this fixed order: first the contacts
/// between dynamic bodies, ordered by the position of body A and then of body B in the body list (A before B),
/// then the contacts with static colliders, ordered by body and then by the collider's place in the map's list.
/// Contacts are all found before the first is reported, so a listener that changes a body (its shape, say)
/// affects the next step, not the reports of this one. A pair takes part when the layer matrix of
/// <see cref="PhysicsSettings"/> lets their layers collide; the contact is a trigger contact when either side is
/// a trigger. Inactive or disabled bodies, and bodies without a shape or with a layer outside 0 … 31, take no
/// part. After the first steps have sized the buffers, a step allocates nothing.</para>
/// </summary>
public sealed partial class PhysicsScene2D
{
    private const int STATIC_COLUMNS = 32;

    private StaticCollider2D[] mStatics = [];
    private ColliderGeometry[] mStaticGeometry = [];
    private PhysicsBodyRef[] mBodies = [];
    private int mBodyCount;

    private Proxy[] mProxies = [];
    private long[] mSweepLefts = [];
    private int[] mSweepProxies = [];

    /// <summary>Static colliders by column of the map's width, each list in collider order; see <see cref="SetStaticColliders"/>.</summary>
    private int[][] mStaticColumns = [];
    private FP mColumnsLeft;
    private FP mColumnWidth;
    private long[] mDynamicKeys = [];
    private DynamicContact2D[] mDynamicContacts = [];
    private int mDynamicCount;
    private StaticContact2D[] mStaticContacts = [];
    private int mStaticCount;

    public PhysicsScene2D()
    {
    }

    public PhysicsScene2D(IReadOnlyList<StaticCollider2D> staticColliders)
    {
        SetStaticColliders(staticColliders);
    }

    /// <summary>The map's colliders, in the order contacts with them are reported.</summary>
    public IReadOnlyList<StaticCollider2D> StaticColliders => mStatics;

    /// <summary>The registered bodies, in the order used by <see cref="Step(in PhysicsSettings, FP, IPhysicsContactListener)"/>.</summary>
    public ReadOnlySpan<PhysicsBodyRef> Bodies => mBodies.AsSpan(0, mBodyCount);

    /// <summary>Replaces the static colliders; they never move, so their geometry is computed once here.</summary>
    public void SetStaticColliders(IReadOnlyList<StaticCollider2D> staticColliders)
    {
        mStatics = [.. staticColliders];
        mStaticGeometry = new ColliderGeometry[mStatics.Length];
        for (var i = 0; i < mStatics.Length; i++)
        {
            mStaticGeometry[i] = ColliderGeometry.FromStatic(mStatics[i]);
        }
        BuildStaticColumns();
    }

    /// <summary>Registers a body (e.g. every entity slot once, when the Frame is made); returns its position.</summary>
    public int AddBody(PhysicsBodyRef body)
    {
        if (mBodyCount == mBodies.Length)
        {
            Array.Resize(ref mBodies, mBodies.Length == 0 ? 64 : mBodies.Length * 2);
        }
        mBodies[mBodyCount] = body;
        return mBodyCount++;
    }

    public void ClearBodies() => mBodyCount = 0;

    /// <summary>Steps the registered bodies.</summary>
    public void Step(in PhysicsSettings settings, FP deltaTime, IPhysicsContactListener listener) =>
        Step(Bodies, settings, deltaTime, listener);

    /// <summary>Moves the bodies, finds their contacts and reports them to <paramref name="listener"/> in the order above.</summary>
    public unsafe void Step(ReadOnlySpan<PhysicsBodyRef> bodies, in PhysicsSettings settings, FP deltaTime, IPhysicsContactListener listener)
    {
        Integrate(bodies, deltaTime);
        var proxyCount = BuildProxies(bodies);
        FindStaticContacts(bodies, proxyCount, settings);
        FindDynamicContacts(bodies, proxyCount, settings);

        for (var i = 0; i < mDynamicCount; i++)
        {
            listener.OnDynamicContact(mDynamicContacts[i]);
        }
        for (var i = 0; i < mStaticCount; i++)
        {
            listener.OnStaticContact(mStaticContacts[i]);
        }
        // Drop the collider references so that a replaced map can be collected.
        mStaticContacts.AsSpan(0, mStaticCount).Clear();
    }

    private static unsafe void Integrate(ReadOnlySpan<PhysicsBodyRef> bodies, FP deltaTime)
    {
        foreach (var body in bodies)
        {
            if (!body.TakesPart)
            {
                continue;
            }
            var b = body.Body;
            var t = body.Transform;
            t->Position += b->Velocity * deltaTime;
            if (b->AngularVelocity.RawValue != 0)
            {
                t->Rotation += b->AngularVelocity * deltaTime;
            }
        }
    }

    /// <summary>Places every taking-part body's shape and sorts the proxies by their left edge for the sweep.</summary>
    private unsafe int BuildProxies(ReadOnlySpan<PhysicsBodyRef> bodies)
    {
        if (mProxies.Length < bodies.Length)
        {
            mProxies = new Proxy[bodies.Length];
            mSweepLefts = new long[bodies.Length];
            mSweepProxies = new int[bodies.Length];
        }
        var count = 0;
        for (var i = 0; i < bodies.Length; i++)
        {
            var body = bodies[i];
            if (!body.TakesPart)
            {
                continue;
            }
            mProxies[count++] = new Proxy
            {
                Index = i,
                Layer = body.Body->Layer,
                IsTrigger = body.Body->IsTrigger,
                Geometry = ColliderGeometry.FromBody(*body.Transform, body.Body->Shape),
            };
        }
        return count;
    }

    private unsafe void FindDynamicContacts(ReadOnlySpan<PhysicsBodyRef> bodies, int proxyCount, in PhysicsSettings settings)
    {
        mDynamicCount = 0;
        var proxies = mProxies.AsSpan(0, proxyCount);
        for (var i = 0; i < proxyCount; i++)
        {
            mSweepLefts[i] = proxies[i].Geometry.Min.X.RawValue;
            mSweepProxies[i] = i;
        }
        // Sweep along X to prune pairs. The order of equal left edges does not matter: the set of pairs found is
        // the same, and the reports are put into body order below.
        Array.Sort(mSweepLefts, mSweepProxies, 0, proxyCount);
        for (var i = 0; i < proxyCount; i++)
        {
            ref var a = ref proxies[mSweepProxies[i]];
            for (var j = i + 1; j < proxyCount; j++)
            {
                if (mSweepLefts[j] >= a.Geometry.Max.X.RawValue)
                {
                    break;
                }
                ref var b = ref proxies[mSweepProxies[j]];
                if (!settings.LayersCollide(a.Layer, b.Layer))
                {
                    continue;
                }
                ref var first = ref a.Index < b.Index ? ref a : ref b;
                ref var second = ref a.Index < b.Index ? ref b : ref a;
                if (!Collision2D.Test(first.Geometry, second.Geometry, out var result))
                {
                    continue;
                }
                if (mDynamicCount == mDynamicContacts.Length)
                {
                    Array.Resize(ref mDynamicContacts, mDynamicContacts.Length == 0 ? 64 : mDynamicContacts.Length * 2);
                    Array.Resize(ref mDynamicKeys, mDynamicContacts.Length);
                }
                mDynamicKeys[mDynamicCount] = ((long)first.Index << 32) | (uint)second.Index;
                mDynamicContacts[mDynamicCount++] = new DynamicContact2D
                {
                    BodyA = first.Index,
                    BodyB = second.Index,
                    OwnerA = bodies[first.Index].Owner,
                    OwnerB = bodies[second.Index].Owner,
                    Point = result.Point,
                    Normal = result.Normal,
                    Penetration = result.Penetration,
                    IsTrigger = first.IsTrigger || second.IsTrigger,
                };
            }
        }
        // Keys (body A, body B) are unique, so the sorted order is fully determined.
        Array.Sort(mDynamicKeys, mDynamicContacts, 0, mDynamicCount);
    }

    private struct Proxy
    {
        public int Index;
        public int Layer;
        public bool IsTrigger;
        public ColliderGeometry Geometry;
    }
}
