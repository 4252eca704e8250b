namespace Contrail.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, per component: <see cref="Awake"/> when the
/// object first becomes active, <see cref="OnEnable"/> each time it becomes active and enabled,
/// <see cref="Start"/> before its first <see cref="Update"/>, <see cref="LateUpdate"/> after every Update of
/// the frame, <see cref="OnGui"/> after the scene and the UI are drawn, <see cref="OnDisable"/> when it is
/// switched off and <see cref="OnDestroy"/> when it is destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    private bool mEnabled = true;
    internal bool mAwoken;
    internal bool mStarted;
    internal bool mEnableCalled;
    internal GameObject? mGameObject;

    public GameObject GameObject => mGameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    /// <summary>Whether the component takes part in the life cycle; switching it calls OnEnable or OnDisable.</summary>
    public bool Enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value)
            {
                return;
            }
            mEnabled = value;
            World.RefreshComponent(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => mEnabled && !mDestroyed && mGameObject is { } go && go.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnGui() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Called on components of a camera's object before that camera decides what to draw.</summary>
    protected internal virtual void OnPreCull() { }

    /// <summary>Called on components of a camera's object just before that camera draws.</summary>
    protected internal virtual void OnPreRender() { }

    /// <summary>Called on components of a camera's object just after that camera has drawn.</summary>
    protected internal virtual void OnPostRender() { }

    /// <summary>Called when the application gains or loses focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Called once before the application quits.</summary>
    protected internal virtual void OnApplicationQuit() { }
}
