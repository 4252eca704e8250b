namespace Contrail.Framework;

public sealed partial class PhysicsScene2D
{
    /// <summary>Overlap query against the registered bodies; see the overload that takes the bodies.</summary>
    public void OverlapCircle(FPVector2 center, FP radius, uint layerMask, OverlapTargets targets, List<OverlapHit2D> results) =>
        OverlapCircle(Bodies, center, radius, layerMask, targets, results);

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with every collider that a circle overlaps (strictly, not
    /// just touching): first the dynamic bodies that take part, in body order, then the static colliders, in the
    /// map's order. Only colliders whose layer bit is set in <paramref name="layerMask"/> count (uint.MaxValue for
    /// every layer); triggers count like any other collider. Bodies are where the last step left them.
    /// </summary>
    public unsafe void OverlapCircle(ReadOnlySpan<PhysicsBodyRef> bodies, FPVector2 center, FP radius, uint layerMask,
        OverlapTargets targets, List<OverlapHit2D> results)
    {
        results.Clear();
        var query = ColliderGeometry.Circle(center, radius);
        if ((targets & OverlapTargets.Dynamic) != 0)
        {
            for (var i = 0; i < bodies.Length; i++)
            {
                var body = bodies[i];
                if (!body.TakesPart || (layerMask & (1u << body.Body->Layer)) == 0)
                {
                    continue;
                }
                var geometry = ColliderGeometry.FromBody(*body.Transform, body.Body->Shape);
                if (Collision2D.Test(query, geometry, out _))
                {
                    results.Add(new OverlapHit2D { Body = i, Owner = body.Owner });
                }
            }
        }
        if ((targets & OverlapTargets.Static) != 0)
        {
            for (var s = 0; s < mStatics.Length; s++)
            {
                var layer = mStatics[s].Layer;
                if ((uint)layer >= PhysicsSettings.LAYER_COUNT || (layerMask & (1u << layer)) == 0)
                {
                    continue;
                }
                if (Collision2D.Test(query, mStaticGeometry[s], out _))
                {
                    results.Add(new OverlapHit2D { Body = -1, Static = mStatics[s] });
                }
            }
        }
    }

    /// <summary>True when <see cref="OverlapCircle(FPVector2, FP, uint, OverlapTargets, List{OverlapHit2D})"/> would find anything.</summary>
    public unsafe bool AnyOverlapCircle(ReadOnlySpan<PhysicsBodyRef> bodies, FPVector2 center, FP radius, uint layerMask, OverlapTargets targets)
    {
        var query = ColliderGeometry.Circle(center, radius);
        if ((targets & OverlapTargets.Dynamic) != 0)
        {
            foreach (var body in bodies)
            {
                if (body.TakesPart && (layerMask & (1u << body.Body->Layer)) != 0
                    && Collision2D.Test(query, ColliderGeometry.FromBody(*body.Transform, body.Body->Shape), out _))
                {
                    return true;
                }
            }
        }
        if ((targets & OverlapTargets.Static) != 0)
        {
            for (var s = 0; s < mStatics.Length; s++)
            {
                var layer = mStatics[s].Layer;
                if ((uint)layer < PhysicsSettings.LAYER_COUNT && (layerMask & (1u << layer)) != 0
                    && Collision2D.Test(query, mStaticGeometry[s], out _))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary><see cref="AnyOverlapCircle(ReadOnlySpan{PhysicsBodyRef}, FPVector2, FP, uint, OverlapTargets)"/> on the registered bodies.</summary>
    public bool AnyOverlapCircle(FPVector2 center, FP radius, uint layerMask, OverlapTargets targets) =>
        AnyOverlapCircle(Bodies, center, radius, layerMask, targets);
}
