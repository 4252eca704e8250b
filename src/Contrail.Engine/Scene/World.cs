/*
 * Keeps the static lists of registered objects and components and drives each component from Awake
 * to OnDestroy. RegisterComponent brings a component up at once, or holds it back while a build is
 * open, until the outermost EndBuild passes it to RefreshComponent. The Run methods and Broadcast
 * then walk a snapshot of the component list and pick components by the flags that
 * RefreshComponent and DestroyComponent maintain. Destruction runs directly or through a timed
 * queue, which ProcessDestroyQueue drains.
 */
namespace Contrail.Engine;

/// <summary>The registry of live scene objects and components, and the life-cycle dispatcher.</summary>
internal static class World
{
    private static readonly List<GameObject> mObjects = new();
    private static readonly List<Component> mComponents = new();
    private static readonly List<Component> mPendingAwake = new();
    /// <summary>
    /// Holds the same components as mPendingAwake: the list keeps registration order, the set gives
    /// RefreshComponent a quick lookup.
    /// </summary>
    private static readonly HashSet<Component> mPendingSet = new();
    private static readonly List<(EngineObject Target, float At)> mDestroyQueue = new();
    private static Component[] mSnapshot = Array.Empty<Component>();
    /// <summary>
    /// Number of builds currently open; they nest when a build function instantiates another
    /// template.
    /// </summary>
    private static int mBuildDepth;

    internal static IReadOnlyList<GameObject> Objects => mObjects;

    internal static IReadOnlyList<Component> Components => mComponents;

    internal static int CurrentSceneIndex { get; set; }

    internal static void Reset()
    {
        // Components of the old world get their OnDisable and OnDestroy, so that what they hooked into
        // process-wide (static events, registries) is let go before the new world starts.
        foreach (var go in mObjects.ToArray())
        {
            // Only roots are destroyed here because DestroyObject takes the children with it; the
            // flag skips objects that an earlier callback already destroyed.
            if (!go.mDestroyed && go.Transform.Parent is null)
            {
                DestroyObject(go);
            }
        }
        // Cleared after the callbacks, so anything they registered or queued is dropped too.
        mObjects.Clear();
        mComponents.Clear();
        mPendingAwake.Clear();
        mPendingSet.Clear();
        mDestroyQueue.Clear();
        mBuildDepth = 0;
    }

    internal static void Register(GameObject go)
    {
        go.mSceneIndex = CurrentSceneIndex;
        mObjects.Add(go);
    }

    internal static void RegisterComponent(Component c)
    {
        mComponents.Add(c);
        if (mBuildDepth > 0)
        {
            // Awake waits for EndBuild, so that it sees the position, rotation and parent that
            // Template.Build sets after the tree is made.
            mPendingAwake.Add(c);
            mPendingSet.Add(c);
            return;
        }
        RefreshComponent(c);
    }

    internal static void BeginBuild() => mBuildDepth++;

    internal static void EndBuild()
    {
        mBuildDepth--;
        // With two nested builds the depth goes 1, 2, 1, 0, and only the step to 0 releases the
        // waiting components.
        if (mBuildDepth > 0)
        {
            return;
        }
        // Copied and cleared first, because an Awake below may open a build of its own, which
        // fills and flushes these collections again.
        var pending = mPendingAwake.ToArray();
        mPendingAwake.Clear();
        mPendingSet.Clear();
        foreach (var c in pending)
        {
            RefreshComponent(c);
        }
    }

    /// <summary>Brings a component's Awake/OnEnable/OnDisable state in line with its flags.</summary>
    internal static void RefreshComponent(Component c)
    {
        if (c.mDestroyed || c.mGameObject is null)
        {
            return;
        }
        // A component still waiting in an open build is left alone, even if a change of parent
        // refreshes its tree meanwhile.
        if (mBuildDepth > 0 && mPendingSet.Contains(c))
        {
            return;
        }
        var active = c.mGameObject.ActiveInHierarchy;
        // Awake depends only on the object being active, so a component with Enabled off still
        // gets it, once.
        if (active && !c.mAwoken)
        {
            // Set before the call, so a refresh triggered from inside Awake does not run it again.
            c.mAwoken = true;
            Call(c, LifeCycleCall.Awake);
        }
        // Enabled is read after Awake, so a component that switches itself off there gets no
        // OnEnable.
        var shouldBeEnabled = active && c.Enabled && !c.mDestroyQueued;
        if (shouldBeEnabled && !c.mEnableCalled && c.mAwoken)
        {
            c.mEnableCalled = true;
            Call(c, LifeCycleCall.OnEnable);
        }
        else if (!shouldBeEnabled && c.mEnableCalled)
        {
            c.mEnableCalled = false;
            Call(c, LifeCycleCall.OnDisable);
        }
    }

    internal static void RefreshObject(GameObject go)
    {
        foreach (var c in go.ComponentList.ToArray())
        {
            RefreshComponent(c);
        }
    }

    /// <summary>
    /// Refreshes the object's own components before its children's. Transform.SetParent calls this
    /// when a move changes whether the object is active.
    /// </summary>
    internal static void RefreshTree(GameObject go)
    {
        RefreshObject(go);
        foreach (var child in go.Transform.Children.ToArray())
        {
            RefreshTree(child.GameObject);
        }
    }

    // One switch instead of a delegate per call: the loops below run it for every component every frame,
    // and a bound delegate would be a fresh allocation each time.
    internal static void Call(Component c, LifeCycleCall call)
    {
        try
        {
            switch (call)
            {
                case LifeCycleCall.Awake:
                    c.Awake();
                    break;
                case LifeCycleCall.OnEnable:
                    c.OnEnable();
                    break;
                case LifeCycleCall.Start:
                    c.Start();
                    break;
                case LifeCycleCall.Update:
                    c.Update();
                    break;
                case LifeCycleCall.LateUpdate:
                    c.LateUpdate();
                    break;
                case LifeCycleCall.OnGui:
                    c.OnGui();
                    break;
                case LifeCycleCall.OnDisable:
                    c.OnDisable();
                    break;
                case LifeCycleCall.OnDestroy:
                    c.OnDestroy();
                    break;
                case LifeCycleCall.OnPreCull:
                    c.OnPreCull();
                    break;
                case LifeCycleCall.OnPreRender:
                    c.OnPreRender();
                    break;
                case LifeCycleCall.OnPostRender:
                    c.OnPostRender();
                    break;
            }
        }
        catch (Exception e)
        {
            // An exception ends only this one call; the caller's loop goes on, and flags set
            // beforehand stay set.
            Log.Error($"{c.GetType().Name} on '{c.mGameObject?.Name}': {e}");
        }
    }

    /// <summary>
    /// Returns the first match in registration order, or null. The live list is enumerated, so the
    /// match function must not create or destroy objects.
    /// </summary>
    internal static GameObject? FindObject(Func<GameObject, bool> match)
    {
        foreach (var go in mObjects)
        {
            if (!go.mDestroyed && match(go))
            {
                return go;
            }
        }
        return null;
    }

    internal static List<T> FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var c in mComponents)
        {
            if (c is T t && !c.mDestroyed && (includeInactive || c.IsActiveAndEnabled))
            {
                list.Add(t);
            }
        }
        return list;
    }

    /// <summary>Components that run this frame, in creation order; a copy, so that the lists may change meanwhile.</summary>
    internal static ReadOnlySpan<Component> Snapshot()
    {
        if (mSnapshot.Length < mComponents.Count)
        {
            // Doubling spares most later allocations: 10 components with an empty buffer give 20
            // slots, enough until the 21st component.
            mSnapshot = new Component[mComponents.Count * 2];
        }
        mComponents.CopyTo(mSnapshot);
        // The buffer is reused and may hold old entries past the count, so the span is cut to the
        // current components.
        return mSnapshot.AsSpan(0, mComponents.Count);
    }

    internal static void RunStarts()
    {
        foreach (var c in Snapshot())
        {
            // Flags are read at each component's turn, so one disabled or destroyed earlier in the
            // pass is skipped; one created during the pass waits for the next.
            if (!c.mStarted && c.mEnableCalled && !c.mDestroyed)
            {
                c.mStarted = true;
                Call(c, LifeCycleCall.Start);
            }
        }
    }

    internal static void RunUpdates()
    {
        foreach (var c in Snapshot())
        {
            if (c.mStarted && c.mEnableCalled && !c.mDestroyed)
            {
                Call(c, LifeCycleCall.Update);
            }
        }
    }

    internal static void RunLateUpdates()
    {
        foreach (var c in Snapshot())
        {
            if (c.mStarted && c.mEnableCalled && !c.mDestroyed)
            {
                Call(c, LifeCycleCall.LateUpdate);
            }
        }
    }

    internal static void RunGui()
    {
        foreach (var c in Snapshot())
        {
            if (c.mStarted && c.mEnableCalled && !c.mDestroyed)
            {
                Call(c, LifeCycleCall.OnGui);
            }
        }
    }

    internal static void Broadcast(Action<Component> action)
    {
        foreach (var c in Snapshot())
        {
            // Unlike the Run loops, this also reaches components that are disabled or not yet
            // started, as long as they have had Awake.
            if (c.mAwoken && !c.mDestroyed)
            {
                try
                {
                    action(c);
                }
                catch (Exception e)
                {
                    Log.Error($"{c.GetType().Name}: {e}");
                }
            }
        }
    }

    internal static void QueueDestroy(EngineObject target, float delay)
    {
        if (delay <= 0f)
        {
            target.mDestroyQueued = true;
            if (target is Component c)
            {
                // A component gets its OnDisable right away, since the queued flag makes it count
                // as disabled; OnDestroy follows when the queue is processed.
                RefreshComponent(c);
            }
        }
        // A delay of 2 at time 10 falls due at 12; a negative delay counts as zero.
        mDestroyQueue.Add((target, Time.Now + MathF.Max(0f, delay)));
    }

    internal static void ProcessDestroyQueue()
    {
        if (mDestroyQueue.Count == 0)
        {
            return;
        }
        var now = Time.Now;
        // Due targets are taken out of the queue first, because destroy callbacks may queue more;
        // those wait for the next call.
        var due = new List<EngineObject>();
        for (var i = 0; i < mDestroyQueue.Count;)
        {
            if (mDestroyQueue[i].At <= now)
            {
                due.Add(mDestroyQueue[i].Target);
                // The next entry slides into slot i, so the index stays put.
                mDestroyQueue.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
        foreach (var target in due)
        {
            // A target may have been queued twice, or have gone already with its parent.
            if (!target.mDestroyed)
            {
                DestroyNow(target);
            }
        }
    }

    internal static void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Component c:
                DestroyComponent(c);
                // DestroyComponent does not touch the object's own component list, so the entry is
                // removed here, after the callbacks.
                c.mGameObject?.DetachComponent(c);
                break;
        }
    }

    /// <summary>
    /// Works from the leaves up: children go first, then the object's own components, and only then
    /// is it detached and flagged, so callbacks still find it in its hierarchy.
    /// </summary>
    private static void DestroyObject(GameObject go)
    {
        foreach (var child in go.Transform.Children.ToArray())
        {
            DestroyObject(child.GameObject);
        }
        foreach (var c in go.ComponentList.ToArray())
        {
            DestroyComponent(c);
        }
        go.Transform.DetachForDestroy();
        go.mDestroyed = true;
        mObjects.Remove(go);
    }

    private static void DestroyComponent(Component c)
    {
        if (c.mDestroyed)
        {
            return;
        }
        if (c.mEnableCalled)
        {
            c.mEnableCalled = false;
            Call(c, LifeCycleCall.OnDisable);
        }
        // OnDestroy is paired with Awake: a component whose object was never active gets neither.
        if (c.mAwoken)
        {
            Call(c, LifeCycleCall.OnDestroy);
        }
        c.mDestroyed = true;
        mComponents.Remove(c);
    }

    /// <summary>Destroys every object that does not survive scene loads.</summary>
    internal static void DestroySceneObjects()
    {
        foreach (var go in mObjects.ToArray())
        {
            // Only the root's persistent flag counts; children share the fate of their root.
            if (!go.mDestroyed && go.Transform.Parent is null && !go.mPersistent)
            {
                DestroyObject(go);
            }
        }
    }
}
