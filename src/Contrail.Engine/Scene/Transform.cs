using System.Numerics;

namespace Contrail.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Axes follow the engine's
/// convention (see <see cref="Camera"/>): +X right, +Y up, +Z forward in an object's own frame.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> mChildren = new();
    private Transform? mParent;
    private Vector3 mLocalPosition;
    private Quaternion mLocalRotation = Quaternion.Identity;
    private Vector3 mLocalScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent => mParent;

    public IReadOnlyList<Transform> Children => mChildren;

    public int ChildCount => mChildren.Count;

    public Transform GetChild(int index) => mChildren[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.mParent is not null)
            {
                t = t.mParent;
            }
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => mLocalPosition;
        set => mLocalPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => mLocalRotation;
        set => mLocalRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => mLocalScale;
        set => mLocalScale = value;
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(mLocalRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    public Vector3 Position
    {
        get => mParent is null ? mLocalPosition : mParent.TransformPoint(mLocalPosition);
        set => mLocalPosition = mParent is null ? value : mParent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => mParent is null ? mLocalRotation : Quaternion.Normalize(mParent.Rotation * mLocalRotation);
        set => LocalRotation = mParent is null ? value : Quaternion.Inverse(mParent.Rotation) * value;
    }

    /// <summary>World scale, ignoring any skew that rotated non-uniform parents introduce.</summary>
    public Vector3 LossyScale => mParent is null ? mLocalScale : mParent.LossyScale * mLocalScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Local-to-world matrix (System.Numerics row-vector convention).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(mLocalScale) * Matrix4x4.CreateFromQuaternion(mLocalRotation) * Matrix4x4.CreateTranslation(mLocalPosition);
            return mParent is null ? local : local * mParent.LocalToWorldMatrix;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = LossyScale;
        var p = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(SafeDiv(p.X, s.X), SafeDiv(p.Y, s.Y), SafeDiv(p.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Moves the object under a new parent (or to the root with null), keeping its world pose when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == mParent)
        {
            return;
        }
        for (var p = parent; p is not null; p = p.mParent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("a transform cannot become a child of its own descendant");
            }
        }
        var wasActive = GameObject.ActiveInHierarchy;
        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        mParent?.mChildren.Remove(this);
        mParent = parent;
        parent?.mChildren.Add(this);
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var ps = parent?.LossyScale ?? Vector3.One;
            mLocalScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        if (GameObject.ActiveInHierarchy != wasActive)
        {
            World.RefreshTree(GameObject);
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the object about its own axes by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = mLocalRotation * Mathx.Euler(eulerDegrees);

    /// <summary>Turns the object about an axis given in its own frame, by degrees.</summary>
    public void Rotate(Vector3 axis, float degrees) =>
        LocalRotation = mLocalRotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathx.DEG_TO_RAD);

    /// <summary>Turns the object so that its +Z axis points at a world position, with the given up hint.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }
        Rotation = Mathx.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public Transform? Find(string name)
    {
        foreach (var c in mChildren)
        {
            if (c.GameObject.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in mChildren)
        {
            if (c.GameObject.Name == name)
            {
                return c;
            }
            var deeper = c.FindDeep(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }
        return null;
    }

    internal void DetachForDestroy()
    {
        mParent?.mChildren.Remove(this);
        mParent = null;
    }
}
