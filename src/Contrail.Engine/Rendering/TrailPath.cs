using System.Numerics;

namespace Contrail.Engine;

/// <summary>
/// Reduces a trail's recorded points to the ones its ribbon needs. A point that lies on the straight line
/// between its kept neighbours, at the age that line would give it, adds nothing the interpolation across
/// one longer segment does not already draw; a bullet's straight trail shrinks to two points. Software
/// rasterisers pay for every small triangle, so this matters more than it looks.
/// </summary>
public static class TrailPath
{
    /// <summary>Largest sideways distance, as a fraction of the ribbon's width, that still counts as on the line.</summary>
    public const float POSITION_TOLERANCE = 0.05f;

    /// <summary>Largest difference in normalised age that still counts as the same colour and width.</summary>
    public const float AGE_TOLERANCE = 0.02f;

    /// <summary>
    /// Fills <paramref name="kept"/> with indices into <paramref name="positions"/> (oldest first, the head last)
    /// that keep the ribbon's shape. <paramref name="ages"/> are normalised ages (0 at the head, 1 at the end of
    /// the trail's life), <paramref name="width"/> the ribbon's widest width.
    /// </summary>
    public static void Simplify(ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> ages, float width, List<int> kept)
    {
        kept.Clear();
        var n = positions.Length;
        if (n == 0)
        {
            return;
        }
        kept.Add(0);
        if (n == 1)
        {
            return;
        }
        var tolerance = MathF.Max(1e-4f, width * POSITION_TOLERANCE);
        var anchor = 0;
        for (var i = 1; i < n - 1; i++)
        {
            // Try to reach i + 1 straight from the anchor; if any skipped point strays, keep i.
            if (!Covers(positions, ages, anchor, i + 1, tolerance))
            {
                kept.Add(i);
                anchor = i;
            }
        }
        kept.Add(n - 1);
    }

    private static bool Covers(ReadOnlySpan<Vector3> positions, ReadOnlySpan<float> ages, int from, int to, float tolerance)
    {
        var a = positions[from];
        var b = positions[to];
        var ab = b - a;
        var length2 = ab.LengthSquared();
        for (var k = from + 1; k < to; k++)
        {
            var p = positions[k];
            float t;
            if (length2 < 1e-12f)
            {
                t = 0.5f;
                if (Vector3.DistanceSquared(p, a) > tolerance * tolerance)
                {
                    return false;
                }
            }
            else
            {
                t = Vector3.Dot(p - a, ab) / length2;
                if (t < 0f || t > 1f || Vector3.DistanceSquared(p, a + ab * t) > tolerance * tolerance)
                {
                    return false;
                }
            }
            var age = ages[from] + (ages[to] - ages[from]) * t;
            if (MathF.Abs(age - ages[k]) > AGE_TOLERANCE)
            {
                return false;
            }
        }
        return true;
    }
}
