namespace Contrail.Engine.Tests;

public sealed class HeadlessRestartTests : HeadlessTest
{
    private sealed class Listener : Component
    {
        public static int Live;

        protected override void OnEnable() => Live++;

        protected override void OnDisable() => Live--;
    }

    // Regression: a restart only forgot the old objects, so components that had hooked into static events
    // went on hearing them in the next test or match.
    [Fact]
    public void RestartingTheHeadlessEngineDisablesAndDestroysTheOldObjects()
    {
        Listener.Live = 0;
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        var persistent = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(persistent);
        var listeners = new[] { root.AddComponent<Listener>(), child.AddComponent<Listener>(), persistent.AddComponent<Listener>() };
        Frames();
        Assert.Equal(3, Listener.Live);

        EngineHost.StartHeadless();

        Assert.Equal(0, Listener.Live);
        Assert.All(listeners, l => Assert.True(l.IsDestroyed));
    }
}
