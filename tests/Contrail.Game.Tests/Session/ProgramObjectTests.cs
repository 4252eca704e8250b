/*
 * Checks how long program-wide components live: a duplicate gives way to the first instance, and a
 * restarted engine forgets the instance and its settings. The engine restarts before and after
 * each test, so nothing held by these instances carries over.
 */
using Contrail.Engine;

namespace Contrail.Game.Tests;

[Collection(EngineCollection.NAME)]
public sealed class ProgramObjectTests : IDisposable
{
    public ProgramObjectTests() => EngineHost.StartHeadless();

    public void Dispose() => EngineHost.StartHeadless();

    [Fact]
    public void ASecondProgramObjectMadeByHandDestroysItselfAndTheFirstStays()
    {
        var first = AnalyticsQueue.Instance;
        var second = new GameObject("AnalyticsQueue").AddComponent<AnalyticsQueue>();
        EngineHost.Step(0.02f);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, AnalyticsQueue.Instance);
        Assert.Same(first, AnalyticsQueue.InstanceOrNull);
    }

    [Fact]
    public void AFreshEngineForgetsTheProgramObjectsAndWhatTheyHeld()
    {
        var first = GameData.Instance;
        // Set to true first, so that the false read after the restart proves a reset.
        GameData.FlipCamera = true;
        EngineHost.StartHeadless();
        Assert.Null(GameData.InstanceOrNull);
        Assert.False(GameData.FlipCamera);
        Assert.NotSame(first, GameData.Instance);
    }
}
