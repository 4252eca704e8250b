namespace Contrail.Framework;

public sealed partial class PhysicsScene2D
{
    /// <summary>
    /// Sweeps a circle of <paramref name="radius"/> on <paramref name="layer"/> from <paramref name="from"/> to
    /// <paramref name="to"/> against the static colliders whose layer collides with it, and finds the one it touches
    /// first, so that nothing fast passes through thin level geometry between two steps. A collider the circle
    /// already overlaps at <paramref name="from"/> is touched at once; of colliders touched at the same moment the
    /// one first in the map's order wins (the candidates are tried in that order).
    /// </summary>
    public bool CastCircleAgainstStatics(FPVector2 from, FPVector2 to, FP radius, int layer, in PhysicsSettings settings, out StaticCast2D hit)
    {
        hit = default;
        if (mStatics.Length == 0 || (uint)layer >= PhysicsSettings.LAYER_COUNT)
        {
            return false;
        }
        var delta = to - from;
        var reach = new FPVector2(radius, radius);
        var min = new FPVector2(FPMath.Min(from.X, to.X), FPMath.Min(from.Y, to.Y)) - reach;
        var max = new FPVector2(FPMath.Max(from.X, to.X), FPMath.Max(from.Y, to.Y)) + reach;
        var first = ColumnOf(min.X);
        var candidates = first == ColumnOf(max.X) ? mStaticColumns[first] : null;
        var count = candidates?.Length ?? mStatics.Length;
        var best = FP.MaxValue;
        var bestIndex = -1;
        for (var k = 0; k < count; k++)
        {
            var s = candidates is null ? k : candidates[k];
            var collider = mStatics[s];
            ref readonly var geometry = ref mStaticGeometry[s];
            if ((uint)collider.Layer >= PhysicsSettings.LAYER_COUNT || !settings.LayersCollide(layer, collider.Layer)
                || geometry.Max.X < min.X || geometry.Min.X > max.X || geometry.Max.Y < min.Y || geometry.Min.Y > max.Y)
            {
                continue;
            }
            if (CircleCast2D.Cast(geometry, from, delta, radius, out var t) && t < best)
            {
                best = t;
                bestIndex = s;
            }
        }
        if (bestIndex < 0)
        {
            return false;
        }
        hit = new StaticCast2D { Collider = mStatics[bestIndex], Fraction = best, Position = from + delta * best };
        return true;
    }
}
