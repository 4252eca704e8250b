/*
 * Joins a node of the scene tree to its components and passes changes in them on to World. The
 * tree itself lives in Transform, so activity, persistence and the searches are worked out by
 * walking its Parent and Children links. Activity in the hierarchy is computed on demand, and
 * SetActive therefore compares it before and after the change to find the objects to refresh.
 * Components enter through AttachComponent, which AddComponent also uses.
 */
namespace Contrail.Engine;

/// <summary>A scene object: a name, a tag, an active flag, a transform and a list of components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> mComponents = new();
    private bool mActiveSelf = true;
    /// <summary>
    /// IsPersistent reads this flag from the root, so a value set on a child does not count while
    /// it has a parent.
    /// </summary>
    internal bool mPersistent;
    internal int mSceneIndex;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        World.Register(this);
        if (parent is not null)
        {
            Transform.SetParent(parent, false);
        }
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => mActiveSelf;

    /// <summary>Active itself and all its parents.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Starts at the object itself, so one cleared flag anywhere up to the root makes the
            // result false. The cost grows with depth.
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.mActiveSelf)
                {
                    return false;
                }
            }
            return !mDestroyed;
        }
    }

    /// <summary>True when the object survives scene loads.</summary>
    public bool IsPersistent => Transform.Root.GameObject.mPersistent;

    internal IReadOnlyList<Component> ComponentList => mComponents;

    public void SetActive(bool value)
    {
        if (mActiveSelf == value || mDestroyed)
        {
            return;
        }
        // The old activity has to be recorded before the flag flips, since it is not stored
        // anywhere. The finished list also keeps the loop below independent of changes to the tree
        // during a refresh.
        var before = new List<(GameObject, bool)>();
        CollectActivity(this, before);
        mActiveSelf = value;
        foreach (var (go, wasActive) in before)
        {
            // Objects whose effective state stayed the same are left out: a child switched off by
            // its own flag was inactive before and still is when its parent is switched on.
            if (go.ActiveInHierarchy != wasActive)
            {
                World.RefreshObject(go);
            }
        }
    }

    private static void CollectActivity(GameObject go, List<(GameObject, bool)> into)
    {
        into.Add((go, go.ActiveInHierarchy));
        foreach (var child in go.Transform.Children)
        {
            CollectActivity(child.GameObject, into);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches a component built elsewhere (for components with constructor arguments).</summary>
    public T AttachComponent<T>(T component) where T : Component
    {
        // Tests the reference itself, so a component whose owner has been destroyed still counts
        // as attached.
        if (component.mGameObject is not null)
        {
            throw new InvalidOperationException("component is already attached");
        }
        // The owner and the list entry are set before World hears of the component, so that its
        // GameObject and Transform properties already work by then.
        component.mGameObject = this;
        mComponents.Add(component);
        World.RegisterComponent(component);
        return component;
    }

    /// <summary>
    /// Removes the list entry only; the component's mGameObject stays set by this call.
    /// </summary>
    internal void DetachComponent(Component c) => mComponents.Remove(c);

    /// <summary>
    /// T may be an interface, as it need only be a reference type. The first match in order of
    /// attachment wins, and a destroyed component still in the list is passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in mComponents)
        {
            if (c is T t && !c.mDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark only quiets the compiler: component is null when the method
        // returns false.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in mComponents)
        {
            if (c is T t && !c.mDestroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>The first component of the type on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The recursion repeats this test at each level, so an inactive child hides its whole
        // branch.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, includeInactive, list);
        return list;
    }

    private static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> list) where T : class
    {
        // Tests the object's own flag, which is enough below the starting object because an
        // inactive parent ends the descent. Ancestors of the starting object are not consulted.
        if (!includeInactive && !go.mActiveSelf)
        {
            return;
        }
        list.AddRange(go.GetComponents<T>());
        foreach (var child in go.Transform.Children)
        {
            CollectInChildren(child.GameObject, includeInactive, list);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search begins with this object's own components and ignores active flags on the way
        // up.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The first active object with the name, or null.</summary>
    public static GameObject? Find(string name) => World.FindObject(go => go.Name == name && go.ActiveInHierarchy);

    /// <summary>The first active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => World.FindObject(go => go.Tag == tag && go.ActiveInHierarchy);

    /// <summary>Every live component of the type in the loaded scenes, active or not.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.FindComponents<T>(includeInactive);

    public override string ToString() => Name;
}
