/*
 * Decides whether two placed shapes overlap and, if they do, describes the overlap by depth, unit
 * normal and a point. Test drops pairs whose bounds miss, then picks a routine by both kinds:
 * circles are measured against the closest point of the other shape, while boxes and edges go
 * through the axis search in Separate. The mixed circle routines take the box or edge first, so
 * Test swaps arguments where needed and turns the normal back. No state is kept between calls.
 */
namespace Contrail.Framework;

/// <summary>
/// Shape-pair tests in fixed point. Each reports a contact only for a strictly positive overlap; the normal
/// always points from the first shape towards the second. Boxes may be rotated (separating axes).
/// </summary>
internal static class Collision2D
{
    public static bool Test(in ColliderGeometry a, in ColliderGeometry b, out ContactResult contact)
    {
        contact = default;
        if (!a.BoundsOverlap(b))
        {
            return false;
        }
        bool hit;
        switch (a.Kind, b.Kind)
        {
            case (GeometryKind.Circle, GeometryKind.Circle):
                return CircleCircle(a, b, out contact);
            case (GeometryKind.Box, GeometryKind.Circle):
                return BoxCircle(a, b, out contact);
            case (GeometryKind.Circle, GeometryKind.Box):
                hit = BoxCircle(b, a, out contact);
                break;
            case (GeometryKind.Box, GeometryKind.Box):
                return BoxBox(a, b, out contact);
            case (GeometryKind.Edge, GeometryKind.Circle):
                return EdgeCircle(a, b, out contact);
            case (GeometryKind.Circle, GeometryKind.Edge):
                hit = EdgeCircle(b, a, out contact);
                break;
            case (GeometryKind.Edge, GeometryKind.Box):
            case (GeometryKind.Box, GeometryKind.Edge):
                return Separate(a, b, out contact);
            // Edge against edge lands here and yields no contact, even when the two lines cross.
            default:
                return false;
        }
        // Only the two swapped cases reach this; the others return directly. Depth and point do
        // not depend on argument order, so the normal alone changes.
        contact.Normal = -contact.Normal;
        return hit;
    }

    private static bool CircleCircle(in ColliderGeometry a, in ColliderGeometry b, out ContactResult contact)
    {
        contact = default;
        var d = b.Center - a.Center;
        var radii = a.Radius + b.Radius;
        var distanceSquared = d.SqrMagnitude;
        // Comparing squares spares separated circles the root; equality means touching, which is
        // no contact.
        if (distanceSquared >= radii * radii)
        {
            return false;
        }
        var distance = FPMath.Sqrt(distanceSquared);
        // Coincident centres give no direction, so Up stands in and the division by zero is
        // avoided.
        contact.Normal = distance.RawValue == 0 ? FPVector2.Up : d / distance;
        contact.Penetration = radii - distance;
        // Midway through the overlap: with radii 2 and 1 and centres 2 apart, the depth is 1 and
        // the point lies 2 - 0.5 = 1.5 from a's centre.
        contact.Point = a.Center + contact.Normal * (a.Radius - contact.Penetration / 2);
        // The rounded root can equal the sum of the radii although the squares differed, so the
        // depth is checked again.
        return contact.Penetration.RawValue > 0;
    }

    private static bool BoxCircle(in ColliderGeometry box, in ColliderGeometry circle, out ContactResult contact)
    {
        contact = default;
        var local = circle.Center - box.Center;
        // Projecting onto the box's axes gives the centre in the box's own frame, so rotation
        // needs no further handling.
        var x = FPVector2.Dot(local, box.AxisX);
        var y = FPVector2.Dot(local, box.AxisY);
        var ex = box.Extents.X;
        var ey = box.Extents.Y;
        if (FPMath.Abs(x) <= ex && FPMath.Abs(y) <= ey)
        {
            // The centre is inside: push out through the nearest face.
            var depthX = ex - FPMath.Abs(x);
            var depthY = ey - FPMath.Abs(y);
            // Ties go to the X face. With extents (2, 1), a centre at (1.5, 0.2) and radius 0.5,
            // the depths are 0.5 and 0.8, so X wins with penetration 0.5 + 0.5 = 1.
            if (depthX <= depthY)
            {
                contact.Normal = x < FP.Zero ? -box.AxisX : box.AxisX;
                contact.Penetration = depthX + circle.Radius;
                contact.Point = box.Center + contact.Normal * ex + box.AxisY * y;
            }
            else
            {
                contact.Normal = y < FP.Zero ? -box.AxisY : box.AxisY;
                contact.Penetration = depthY + circle.Radius;
                contact.Point = box.Center + contact.Normal * ey + box.AxisX * x;
            }
            return true;
        }
        // Clamping to the extents gives the box point nearest the centre: for extents (2, 1) and a
        // centre at (3, 0.5) it is (2, 0.5), so a radius of 1.5 overlaps by 0.5.
        var closest = box.Center + box.AxisX * FPMath.Clamp(x, -ex, ex) + box.AxisY * FPMath.Clamp(y, -ey, ey);
        var d = circle.Center - closest;
        var distanceSquared = d.SqrMagnitude;
        if (distanceSquared >= circle.Radius * circle.Radius)
        {
            return false;
        }
        var distance = FPMath.Sqrt(distanceSquared);
        if (distance.RawValue == 0)
        {
            return false;
        }
        contact.Normal = d / distance;
        contact.Penetration = circle.Radius - distance;
        contact.Point = closest;
        return contact.Penetration.RawValue > 0;
    }

    private static bool EdgeCircle(in ColliderGeometry edge, in ColliderGeometry circle, out ContactResult contact)
    {
        contact = default;
        var direction = edge.End - edge.Start;
        var lengthSquared = direction.SqrMagnitude;
        // Fraction along the edge of the point nearest the centre, held within its ends: for an
        // edge from (0, 0) to (4, 0) and a centre at (3, 1) it is 12 / 16 = 0.75. An edge without
        // length counts as its start point.
        var t = lengthSquared.RawValue == 0
            ? FP.Zero
            : FPMath.Clamp01(FPVector2.Dot(circle.Center - edge.Start, direction) / lengthSquared);
        var closest = edge.Start + direction * t;
        var d = circle.Center - closest;
        var distanceSquared = d.SqrMagnitude;
        if (distanceSquared >= circle.Radius * circle.Radius)
        {
            return false;
        }
        var distance = FPMath.Sqrt(distanceSquared);
        if (distance.RawValue == 0)
        {
            // A centre on the edge has no side to be pushed to, so the edge's perpendicular
            // decides, and its sign follows the order of Start and End. Up covers an edge without
            // length.
            var normal = direction.Normalized.Perpendicular;
            contact.Normal = normal == FPVector2.Zero ? FPVector2.Up : normal;
        }
        else
        {
            contact.Normal = d / distance;
        }
        contact.Penetration = circle.Radius - distance;
        contact.Point = closest;
        return contact.Penetration.RawValue > 0;
    }

    private static bool BoxBox(in ColliderGeometry a, in ColliderGeometry b, out ContactResult contact) => Separate(a, b, out contact);

    /// <summary>
    /// Separating-axis test of two convex shapes made of boxes and edges: the face normals of both are tried in a
    /// fixed order and the axis of least overlap becomes the normal.
    /// </summary>
    private static bool Separate(in ColliderGeometry a, in ColliderGeometry b, out ContactResult contact)
    {
        contact = default;
        // Four is the maximum: two axes for each box and at most one for an edge.
        Span<FPVector2> axes = stackalloc FPVector2[4];
        var count = 0;
        AddAxes(a, axes, ref count);
        AddAxes(b, axes, ref count);
        var bestOverlap = FP.MaxValue;
        var bestAxis = FPVector2.Zero;
        for (var i = 0; i < count; i++)
        {
            var axis = axes[i];
            a.Project(axis, out var minA, out var maxA);
            b.Project(axis, out var minB, out var maxB);
            // The distance that separates the two along this axis, either way; an edge has no width, so the
            // usual interval overlap would always be zero for it.
            var pushForward = maxA - minB;
            var pushBack = maxB - minA;
            // One axis without positive overlap proves the shapes apart, so the remaining axes
            // need no test.
            if (pushForward.RawValue <= 0 || pushBack.RawValue <= 0)
            {
                return false;
            }
            var overlap = FPMath.Min(pushForward, pushBack);
            // The strict comparison keeps the earlier axis on a tie, so a's axes win over b's and
            // the result is repeatable.
            if (overlap < bestOverlap)
            {
                bestOverlap = overlap;
                // The shorter way out sets the sign. With a on 0 to 4 and b on 3 to 8, forward is
                // 1 and back is 8, so b leaves along +axis with depth 1.
                bestAxis = pushForward <= pushBack ? axis : -axis;
            }
        }
        contact.Normal = bestAxis;
        contact.Penetration = bestOverlap;
        // The deepest points of each shape into the other along the normal; the contact lies between them.
        contact.Point = (Support(a, bestAxis) + Support(b, -bestAxis)) / 2;
        return true;
    }

    /// <summary>
    /// Opposite faces of a box share an axis, so two are enough.
    /// </summary>
    private static void AddAxes(in ColliderGeometry shape, Span<FPVector2> axes, ref int count)
    {
        if (shape.Kind == GeometryKind.Box)
        {
            axes[count++] = shape.AxisX;
            axes[count++] = shape.AxisY;
        }
        else if (shape.Kind == GeometryKind.Edge)
        {
            var normal = (shape.End - shape.Start).Normalized.Perpendicular;
            // An edge without length has no normal; a zero axis would show no overlap and make
            // Separate reject the pair.
            if (normal != FPVector2.Zero)
            {
                axes[count++] = normal;
            }
        }
    }

    /// <summary>The point of a box or edge farthest along <paramref name="direction"/> (the first of equals).</summary>
    private static FPVector2 Support(in ColliderGeometry shape, FPVector2 direction)
    {
        if (shape.Kind == GeometryKind.Edge)
        {
            return FPVector2.Dot(shape.End, direction) > FPVector2.Dot(shape.Start, direction) ? shape.End : shape.Start;
        }
        // Anything but an edge is read as a box with four corners, so circles must not be passed
        // in.
        var best = shape.Corner(0);
        var bestDot = FPVector2.Dot(best, direction);
        for (var i = 1; i < 4; i++)
        {
            var corner = shape.Corner(i);
            var dot = FPVector2.Dot(corner, direction);
            if (dot > bestDot)
            {
                best = corner;
                bestDot = dot;
            }
        }
        return best;
    }
}
