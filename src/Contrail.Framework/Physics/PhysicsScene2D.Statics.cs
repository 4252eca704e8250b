/*
 * Finds the contacts between moved bodies and the map's static colliders, using vertical columns
 * to limit the pairs tested. BuildStaticColumns runs when the colliders are set and lists each
 * collider in every column its bounds span; FindStaticContacts then runs in each step on the
 * proxies already built and fills the buffer that Step reports from. Both place X coordinates
 * through ColumnOf, so a collider and a body that overlap in X always share a column.
 */
namespace Contrail.Framework;

public sealed partial class PhysicsScene2D
{
    private void FindStaticContacts(ReadOnlySpan<PhysicsBodyRef> bodies, int proxyCount, in PhysicsSettings settings)
    {
        // Reset before the early return, so that contacts of an earlier step are not reported
        // again.
        mStaticCount = 0;
        if (mStatics.Length == 0)
        {
            return;
        }
        var proxies = mProxies.AsSpan(0, proxyCount);
        // Proxies stand in body order and candidates in collider order, so the contacts come out
        // in the reported order without a sort.
        foreach (ref var proxy in proxies)
        {
            var first = ColumnOf(proxy.Geometry.Min.X);
            var last = ColumnOf(proxy.Geometry.Max.X);
            // A body within one column meets only that column's colliders; a wider one tries them all.
            var candidates = first == last ? mStaticColumns[first] : null;
            // Wide bodies do not merge column lists, because a collider spanning several columns
            // would then be reported more than once.
            var count = candidates?.Length ?? mStatics.Length;
            for (var k = 0; k < count; k++)
            {
                var s = candidates is null ? k : candidates[k];
                var collider = mStatics[s];
                // The unsigned cast turns a negative layer into a huge value, so one comparison
                // rejects both ends of the range before the matrix is asked.
                if ((uint)collider.Layer >= PhysicsSettings.LAYER_COUNT || !settings.LayersCollide(proxy.Layer, collider.Layer))
                {
                    continue;
                }
                // The static shape goes first, so the normal points from the collider towards the
                // body.
                if (!Collision2D.Test(mStaticGeometry[s], proxy.Geometry, out var result))
                {
                    continue;
                }
                if (mStaticCount == mStaticContacts.Length)
                {
                    Array.Resize(ref mStaticContacts, mStaticContacts.Length == 0 ? 64 : mStaticContacts.Length * 2);
                }
                mStaticContacts[mStaticCount++] = new StaticContact2D
                {
                    Body = proxy.Index,
                    Owner = bodies[proxy.Index].Owner,
                    Collider = collider,
                    Point = result.Point,
                    Normal = result.Normal,
                    Penetration = result.Penetration,
                    IsTrigger = proxy.IsTrigger || collider.IsTrigger,
                };
            }
        }
    }

    /// <summary>The column of an X coordinate, clamped to the first and last column.</summary>
    private int ColumnOf(FP x)
    {
        if (mStaticColumns.Length == 1 || x <= mColumnsLeft)
        {
            return 0;
        }
        // With the left edge at 0 and a width of 10, x = 20 falls in column 2, while x = 400 gives
        // 40 and is clamped to 31 of 32 columns.
        var column = ((x - mColumnsLeft) / mColumnWidth).AsInt;
        return column >= mStaticColumns.Length ? mStaticColumns.Length - 1 : column;
    }

    /// <summary>Sorts the static colliders into columns so that a body is tested only against those near it.</summary>
    private void BuildStaticColumns()
    {
        if (mStatics.Length == 0)
        {
            mStaticColumns = [[]];
            return;
        }
        var left = mStaticGeometry[0].Min.X;
        var right = mStaticGeometry[0].Max.X;
        foreach (var g in mStaticGeometry)
        {
            left = FPMath.Min(left, g.Min.X);
            right = FPMath.Max(right, g.Max.X);
        }
        var columns = STATIC_COLUMNS;
        mColumnsLeft = left;
        // The minimum width of one avoids division by zero on a map without width. A map 16 wide
        // gets columns of 1 instead of 0.5, and those past its right edge stay empty.
        mColumnWidth = FPMath.Max((right - left) / columns, FP.One);
        // ColumnOf reads this array's length as well as the left edge and width, so all three must
        // be set before colliders are placed; the inner arrays follow at the end.
        mStaticColumns = new int[columns][];
        var lists = new List<int>[columns];
        for (var c = 0; c < columns; c++)
        {
            lists[c] = [];
        }
        // Ascending indices keep each list in collider order, on which contact order and the
        // circle cast's tie rule depend.
        for (var s = 0; s < mStatics.Length; s++)
        {
            // Columns are open at both ends of the map (ColumnOf clamps), so the outer columns hold everything beyond.
            var first = ColumnOf(mStaticGeometry[s].Min.X);
            var last = ColumnOf(mStaticGeometry[s].Max.X);
            for (var c = first; c <= last; c++)
            {
                lists[c].Add(s);
            }
        }
        for (var c = 0; c < columns; c++)
        {
            mStaticColumns[c] = [.. lists[c]];
        }
    }
}
