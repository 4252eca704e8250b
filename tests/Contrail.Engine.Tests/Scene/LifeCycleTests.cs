/*
 * Fixes the order and timing of the component callbacks, together with destruction, instantiation,
 * scene loading, the main thread queue and time scaling. Recorder notes its callbacks by name, and
 * the tests compare that list after stepping the engine with Frames. Adding a component to an
 * active object runs Awake and OnEnable at once, while Start and the per-frame callbacks wait for
 * the next frame. Destroy, LoadScene and posted callbacks likewise take effect only when a frame
 * runs.
 */
using Contrail.Engine;

namespace Contrail.Engine.Tests;

internal sealed class Recorder : Component
{
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Runs inside Update after the call is recorded, so a test can create objects or throw in the
    /// middle of a frame and still find the entry.
    /// </summary>
    public Action? OnUpdate { get; set; }

    protected override void Awake() => Calls.Add("Awake");

    protected override void OnEnable() => Calls.Add("OnEnable");

    protected override void Start() => Calls.Add("Start");

    protected override void Update()
    {
        Calls.Add("Update");
        OnUpdate?.Invoke();
    }

    protected override void LateUpdate() => Calls.Add("LateUpdate");

    protected override void OnGui() => Calls.Add("OnGui");

    protected override void OnDisable() => Calls.Add("OnDisable");

    protected override void OnDestroy() => Calls.Add("OnDestroy");
}

internal sealed class SiblingReader : Component
{
    public bool SawChildInAwake { get; private set; }

    /// <summary>
    /// Awake is the only moment at which this looks, so the flag tells whether the child and its
    /// component already existed then.
    /// </summary>
    protected override void Awake() => SawChildInAwake = Transform.Find("Child")?.GameObject.GetComponent<Recorder>() is not null;
}

public class LifeCycleTests : HeadlessTest
{
    [Fact]
    public void FirstFrameRunsAwakeEnableStartUpdateLateUpdateGuiInOrder()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        // No frame has run yet, so these two calls come from AddComponent itself.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        Frames(2);
        // Start appears once, ahead of the first Update; the second frame adds only the three
        // per-frame calls.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnGui", "Update", "LateUpdate", "OnGui" }, r.Calls);
    }

    [Fact]
    public void LateUpdateRunsAfterEveryUpdateOfTheFrame()
    {
        var order = new List<string>();
        var first = new GameObject("first").AddComponent<Recorder>();
        var second = new GameObject("second").AddComponent<Recorder>();
        first.OnUpdate = () => order.Add("first.Update");
        second.OnUpdate = () => order.Add("second.Update");
        Frames();
        Assert.Equal(new[] { "first.Update", "second.Update" }, order);
        var firstLate = first.Calls.IndexOf("LateUpdate");
        Assert.True(firstLate > first.Calls.IndexOf("Update"));
        Assert.Contains("LateUpdate", second.Calls);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsBeforeItsFirstUpdateInTheNextFrame()
    {
        Recorder? late = null;
        var host = new GameObject("host").AddComponent<Recorder>();
        // The ??= creates the object on the first Update only; later frames leave it alone.
        host.OnUpdate = () => late ??= new GameObject("late").AddComponent<Recorder>();
        Frames();
        // The newcomer was awoken in the middle of the frame but takes no further part in it, not
        // even in LateUpdate.
        Assert.Equal(new[] { "Awake", "OnEnable" }, late!.Calls);
        Frames();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnGui" }, late.Calls);
    }

    [Fact]
    public void ObjectCreatedInactiveIsAwokenOnlyWhenActivated()
    {
        var go = new GameObject("off");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        Frames();
        // On an inactive object even Awake is held back, until SetActive(true).
        Assert.Empty(r.Calls);
        go.SetActive(true);
        Frames();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnGui" }, r.Calls);
    }

    [Fact]
    public void DeactivatingAParentDisablesChildrenAndReactivatingEnablesThemWithoutASecondStart()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform).AddComponent<Recorder>();
        Frames();
        child.Calls.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "OnDisable" }, child.Calls);
        Assert.False(child.GameObject.ActiveInHierarchy);
        // ActiveSelf keeps the child's own switch, while ActiveInHierarchy also takes the parent
        // into account; this is why the child comes back by itself when the parent does.
        Assert.True(child.GameObject.ActiveSelf);
        Frames();
        Assert.Equal(new[] { "OnDisable" }, child.Calls);
        parent.SetActive(true);
        Frames();
        // Neither Awake nor Start is repeated, because both run once in a component's life.
        Assert.Equal(new[] { "OnDisable", "OnEnable", "Update", "LateUpdate", "OnGui" }, child.Calls);
    }

    [Fact]
    public void DisablingAComponentStopsItsUpdatesAndCallsOnDisableOnce()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        Frames();
        r.Calls.Clear();
        r.Enabled = false;
        // Setting the same value again is no change and must not raise a second OnDisable.
        r.Enabled = false;
        Frames();
        Assert.Equal(new[] { "OnDisable" }, r.Calls);
    }

    [Fact]
    public void DestroyedObjectTestsAsNullAfterTheFrameAndItsComponentsGetDisableThenDestroy()
    {
        var go = new GameObject("doomed");
        var r = go.AddComponent<Recorder>();
        var child = new GameObject("child", go.Transform);
        Frames();
        EngineObject.Destroy(go);
        // Destroy only marks the object; until the frame has run it still compares as not null.
        Assert.True(go != null);
        Frames();
        // The comparison operators treat a destroyed object as null although the reference itself
        // is still set. Components and children of the object go with it.
        Assert.True(go == null);
        Assert.True(r == null);
        Assert.True(child == null);
        Assert.False(go);
        Assert.Null(GameObject.Find("doomed"));
        // The managed instance outlives its destruction, so its record can still be read here.
        var calls = r!.Calls;
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, calls.Skip(calls.Count - 2));
    }

    [Fact]
    public void DelayedDestroyWaitsForItsTime()
    {
        var go = new GameObject("later");
        // Half a second is 30 frames: after 20 frames about 0.33 s have passed, after 40 about
        // 0.67 s.
        EngineObject.Destroy(go, 0.5f);
        Frames(20);
        Assert.True(go != null);
        Frames(20);
        Assert.True(go == null);
    }

    [Fact]
    public void InstantiateRunsAwakeAfterTheWholeTreeIsBuilt()
    {
        var template = new Template("pair", () =>
        {
            var root = new GameObject("root");
            // Added before the child exists. If Awake ran right here, as it does outside
            // Instantiate, the reader would find nothing.
            root.AddComponent<SiblingReader>();
            new GameObject("Child", root.Transform).AddComponent<Recorder>();
            return root;
        });
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        Assert.True(a.GetComponent<SiblingReader>()!.SawChildInAwake);
        Assert.NotSame(a, b);
        // The builder runs anew per instance, so the copies share no children.
        Assert.NotSame(a.Transform.GetChild(0), b.Transform.GetChild(0));
    }

    [Fact]
    public void SceneLoadDestroysSceneObjectsButKeepsPersistentOnes()
    {
        SceneManager.Register(0, "menu", () => new GameObject("menu-object"));
        SceneManager.Register(1, "match", () => new GameObject("match-object"));
        SceneManager.LoadSceneNow(0);
        var keeper = new GameObject("keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var menuObject = GameObject.Find("menu-object");
        SceneManager.LoadScene(1);
        // LoadScene only requests the change, and the old scene stays active until the next frame;
        // LoadSceneNow switches at once.
        Assert.Equal(0, SceneManager.ActiveSceneIndex);
        Frames();
        Assert.Equal(1, SceneManager.ActiveSceneIndex);
        Assert.True(menuObject == null);
        Assert.True(keeper != null);
        Assert.NotNull(GameObject.Find("match-object"));
    }

    [Fact]
    public void SceneLoadedIsHeardUntilTheSubscriptionIsDisposedOrTheEngineStartsAfresh()
    {
        var heard = new List<int>();
        SceneManager.Register(0, "menu", () => { });
        SceneManager.Register(1, "match", () => { });
        var first = SceneManager.SubscribeSceneLoaded(heard.Add);
        // The returned subscription is dropped on purpose of the check below: it keeps listening
        // until the engine starts afresh.
        SceneManager.SubscribeSceneLoaded(i => heard.Add(10 + i));
        SceneManager.LoadSceneNow(1);
        first.Dispose();
        // Disposing twice must do nothing more, and above all must not silence the other listener.
        first.Dispose();
        SceneManager.LoadSceneNow(0);
        // Loading scene 1 is heard by both as 1 and 11; after the disposal, scene 0 reaches only
        // the second, as 10.
        Assert.Equal([1, 11, 10], heard);

        EngineHost.StartHeadless();
        SceneManager.Register(0, "menu", () => { });
        SceneManager.LoadSceneNow(0);
        Assert.Equal([1, 11, 10], heard);
    }

    [Fact]
    public async Task CallbacksPostedFromOtherThreadsRunOnTheNextFrameOnTheMainThread()
    {
        var ranOn = new List<int>();
        var posting = Task.Run(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                MainThreadQueue.Post(() => ranOn.Add(Environment.CurrentManagedThreadId));
            }
        });
        await posting.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Empty(ranOn);
        // Read after the await, since the method may resume on another thread, and the callbacks
        // must run on the one that calls Frames.
        var mainThread = Environment.CurrentManagedThreadId;
        Frames();
        Assert.Equal(new[] { mainThread, mainThread, mainThread }, ranOn);
        Frames();
        // A further frame adds nothing, so the queue is emptied as it runs.
        Assert.Equal(3, ranOn.Count);
    }

    [Fact]
    public void AnExceptionInOneComponentIsLoggedAndOthersStillUpdate()
    {
        var bad = new GameObject("bad").AddComponent<Recorder>();
        bad.OnUpdate = () => throw new InvalidOperationException("boom");
        // Created after the failing component and so updated after it; its Update shows that the
        // exception did not end the loop.
        var good = new GameObject("good").AddComponent<Recorder>();
        Frames();
        Assert.Contains("Update", good.Calls);
        Assert.Contains(Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void TimeScaleSlowsScaledButNotUnscaledTime()
    {
        Time.TimeScale = 0.5f;
        Frames(60);
        // Sixty frames make one second of unscaled time and, at half speed, half a second of
        // scaled time.
        Assert.Equal(0.5f, Time.Now, 3);
        Assert.Equal(1f, Time.UnscaledNow, 3);
    }
}
