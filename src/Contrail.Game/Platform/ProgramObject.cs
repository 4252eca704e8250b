using Contrail.Engine;

namespace Contrail.Game;

/// <summary>
/// Base of the components that live as long as the program, one of each kind on an object of its own that
/// survives scene loads: <see cref="Instance"/> makes it on first use, and a second one made by hand destroys
/// itself before its own start-up runs.
/// </summary>
public abstract class ProgramObject<T> : Component where T : ProgramObject<T>, new()
{
    private static T? mInstance;

    /// <summary>The program's object of this kind, made (on an object named after the kind) when there is none.</summary>
    public static T Instance
    {
        get
        {
            if (!mInstance)
            {
                var go = new GameObject(typeof(T).Name);
                DontDestroyOnLoad(go);
                // Inside a scene build Awake waits for the build's end, so the instance is taken here.
                mInstance = go.AddComponent<T>();
                mInstance.OnMadeByInstance();
            }
            return mInstance!;
        }
    }

    /// <summary>The program's object of this kind if one exists, without making one.</summary>
    public static T? InstanceOrNull => mInstance ? mInstance : null;

    protected sealed override void Awake()
    {
        if (mInstance && !ReferenceEquals(mInstance, this))
        {
            Destroy(GameObject);
            return;
        }
        mInstance = (T)this;
        DontDestroyOnLoad(GameObject);
        OnCreated();
    }

    protected sealed override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this))
        {
            mInstance = null;
            OnReleased();
        }
    }

    /// <summary>Start-up of the one object of the kind (a duplicate never gets here).</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>After <see cref="Instance"/> made the object, for set-up that only the program's own object gets.</summary>
    protected virtual void OnMadeByInstance()
    {
    }

    /// <summary>The one object of the kind is destroyed (the end of the program, or a fresh engine in tests).</summary>
    protected virtual void OnReleased()
    {
    }
}
