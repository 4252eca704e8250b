namespace Contrail.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null and converts to false,
/// so that stale references held by views read as "none".
/// </summary>
public abstract class EngineObject
{
    internal bool mDestroyed;
    internal bool mDestroyQueued;

    /// <summary>True once the object has been destroyed at the end of a frame (or at once by DestroyImmediate).</summary>
    public bool IsDestroyed => mDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNone = a is null || a.mDestroyed;
        var bNone = b is null || b.mDestroyed;
        if (aNone || bNone)
        {
            return aNone && bNone;
        }
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True for a live object, false for null or a destroyed one.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.mDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && mDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys a scene object or removes a component at the end of the current frame, or after a delay.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (target is null || target.mDestroyed)
        {
            return;
        }
        World.QueueDestroy(target, delaySeconds);
    }

    /// <summary>Destroys at once, without waiting for the end of the frame.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.mDestroyed)
        {
            return;
        }
        World.DestroyNow(target);
    }

    /// <summary>Builds a copy of a template's object tree; Awake and OnEnable run once the whole tree exists.</summary>
    public static GameObject Instantiate(Template template, Transform? parent = null) =>
        template.Build(parent);

    /// <summary>Builds a template at a world position and rotation.</summary>
    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var go = template.Build(parent, position, rotation);
        return go;
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.mPersistent = true;
    }
}
