namespace Contrail.Framework;

/// <summary>
/// Swept-circle tests in fixed point: the first moment at which a circle of radius r, moving from a point along
/// a displacement over t from 0 to 1, touches a collider. The collider grown by r (a capsule for an edge, a box
/// with rounded corners for a box) is met by the path of the centre: its flat sides are planes pushed out by r,
/// its ends and corners circles of radius r. A circle that already overlaps the collider touches it at t = 0.
/// </summary>
internal static class CircleCast2D
{
    public static bool Cast(in ColliderGeometry shape, FPVector2 from, FPVector2 delta, FP radius, out FP t) => shape.Kind switch
    {
        GeometryKind.Circle => CastPoint(from, delta, shape.Center, shape.Radius + radius, out t),
        GeometryKind.Edge => CastEdge(shape.Start, shape.End, from, delta, radius, out t),
        GeometryKind.Box => CastBox(shape, from, delta, radius, out t),
        _ => Miss(out t),
    };

    /// <summary>The circle against a point grown to <paramref name="reach"/>: the smaller root of |from + t·delta − point| = reach.</summary>
    private static bool CastPoint(FPVector2 from, FPVector2 delta, FPVector2 point, FP reach, out FP t)
    {
        t = FP.Zero;
        var m = from - point;
        var c = m.SqrMagnitude - reach * reach;
        if (c.RawValue < 0)
        {
            return true;
        }
        var a = delta.SqrMagnitude;
        var b = FPVector2.Dot(m, delta);
        if (a.RawValue == 0 || b.RawValue >= 0)
        {
            return false;
        }
        var discriminant = b * b - a * c;
        if (discriminant.RawValue < 0)
        {
            return false;
        }
        t = FPMath.Max(FP.Zero, (-b - FPMath.Sqrt(discriminant)) / a);
        return t <= FP.One;
    }

    private static bool CastEdge(FPVector2 start, FPVector2 end, FPVector2 from, FPVector2 delta, FP radius, out FP t)
    {
        var along = end - start;
        var lengthSquared = along.SqrMagnitude;
        var best = FP.MaxValue;
        if (lengthSquared.RawValue != 0)
        {
            var normal = along.Perpendicular.Normalized;
            var side = FPVector2.Dot(from - start, normal);
            var approach = FPVector2.Dot(delta, normal);
            if (FPMath.Abs(side) < radius)
            {
                // Within reach of the edge's line: touching now if beside the segment, else only its ends can be met.
                var u = FPVector2.Dot(from - start, along) / lengthSquared;
                if (u >= FP.Zero && u <= FP.One)
                {
                    t = FP.Zero;
                    return true;
                }
            }
            else if ((side.RawValue > 0 && approach.RawValue < 0) || (side.RawValue < 0 && approach.RawValue > 0))
            {
                var reach = side.RawValue > 0 ? radius : -radius;
                var crossing = (reach - side) / approach;
                var u = FPVector2.Dot(from + delta * crossing - start, along) / lengthSquared;
                if (crossing <= FP.One && u >= FP.Zero && u <= FP.One)
                {
                    best = crossing;
                }
            }
        }
        Earlier(CastPoint(from, delta, start, radius, out var atStart), atStart, ref best);
        Earlier(CastPoint(from, delta, end, radius, out var atEnd), atEnd, ref best);
        t = best == FP.MaxValue ? FP.Zero : best;
        return best != FP.MaxValue;
    }

    private static bool CastBox(in ColliderGeometry box, FPVector2 from, FPVector2 delta, FP radius, out FP t)
    {
        // In the box's own frame the box spans [−ex, ex] × [−ey, ey].
        var offset = from - box.Center;
        var p = new FPVector2(FPVector2.Dot(offset, box.AxisX), FPVector2.Dot(offset, box.AxisY));
        var d = new FPVector2(FPVector2.Dot(delta, box.AxisX), FPVector2.Dot(delta, box.AxisY));
        var ex = box.Extents.X;
        var ey = box.Extents.Y;
        var closest = new FPVector2(FPMath.Clamp(p.X, -ex, ex), FPMath.Clamp(p.Y, -ey, ey));
        if ((p - closest).SqrMagnitude < radius * radius)
        {
            t = FP.Zero;
            return true;
        }
        var best = FP.MaxValue;
        Face(p.X, d.X, p.Y, d.Y, ex + radius, ey, ref best);
        Face(-p.X, -d.X, p.Y, d.Y, ex + radius, ey, ref best);
        Face(p.Y, d.Y, p.X, d.X, ey + radius, ex, ref best);
        Face(-p.Y, -d.Y, p.X, d.X, ey + radius, ex, ref best);
        for (var i = 0; i < 4; i++)
        {
            var corner = new FPVector2((i & 1) == 0 ? ex : -ex, (i & 2) == 0 ? ey : -ey);
            Earlier(CastPoint(p, d, corner, radius, out var atCorner), atCorner, ref best);
        }
        t = best == FP.MaxValue ? FP.Zero : best;
        return best != FP.MaxValue;
    }

    /// <summary>
    /// One flat side of the grown box, at distance <paramref name="plane"/> along an axis on which the centre is at
    /// <paramref name="p"/> moving by <paramref name="d"/>; met where the other coordinate lies within ±<paramref name="halfWidth"/>.
    /// </summary>
    private static void Face(FP p, FP d, FP q, FP dq, FP plane, FP halfWidth, ref FP best)
    {
        if (p < plane || d.RawValue >= 0)
        {
            return;
        }
        var crossing = (plane - p) / d;
        if (crossing > FP.One)
        {
            return;
        }
        var across = q + dq * crossing;
        if (across >= -halfWidth && across <= halfWidth)
        {
            Earlier(true, crossing, ref best);
        }
    }

    private static void Earlier(bool hit, FP t, ref FP best)
    {
        if (hit && t < best)
        {
            best = t;
        }
    }

    private static bool Miss(out FP t)
    {
        t = FP.Zero;
        return false;
    }
}
