using System.Numerics;

namespace Contrail.Engine;

/// <summary>
/// The six planes of a camera's view volume, taken from its world-to-clip matrix (row vectors, GL depth
/// from −w to w), for skipping meshes that lie wholly outside the picture.
/// </summary>
public readonly struct Frustum
{
    private readonly Planes mPlanes;

    private Frustum(Planes planes) => mPlanes = planes;

    // Held inline, so that taking a camera's frustum every frame allocates nothing.
    [System.Runtime.CompilerServices.InlineArray(6)]
    private struct Planes
    {
        private Vector4 mFirst;
    }

    public static Frustum FromMatrix(Matrix4x4 worldToClip)
    {
        var m = worldToClip;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var planes = new Planes();
        planes[0] = w + x;
        planes[1] = w - x;
        planes[2] = w + y;
        planes[3] = w - y;
        planes[4] = w + z;
        planes[5] = w - z;
        for (var i = 0; i < 6; i++)
        {
            var length = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            planes[i] = length > 0 ? planes[i] / length : planes[i];
        }
        return new Frustum(planes);
    }

    /// <summary>Whether any part of the sphere can be inside the view volume.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        foreach (var p in mPlanes)
        {
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius)
            {
                return false;
            }
        }
        return true;
    }
}
