/*
 * Runs the toy rules through `SyncTestRunner`, which re-simulates ticks and compares the results:
 * steady rules give null, and a planted glitch is reported with its tick and field.
 */
using Contrail.Framework;

namespace Contrail.Framework.Tests;

public class SyncTestTests
{
    [Fact]
    public void DeterministicRulesPassTheSyncTest()
    {
        var test = new SyncTestRunner<ToyFrame>(new ToySimulation(3), 3, new ScriptedInput(), rollbackTicks: 6);

        Assert.Null(test.Run(200));
        Assert.Equal(200, test.Frame.Number);
    }

    /// <summary>
    /// The glitch adds a counter that grows with each simulation of that tick, so a second run
    /// gives another total. The cases cover the first tick, a multiple of the rollback length (40
    /// with 4) and a tick that is none (41 with 8).
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 40)]
    [InlineData(8, 41)]
    public void InjectedNondeterminismIsReportedWithItsTickAndField(int rollbackTicks, int glitchTick)
    {
        var simulation = new ToySimulation(2) { GlitchTick = glitchTick };
        var test = new SyncTestRunner<ToyFrame>(simulation, 2, new ScriptedInput(), rollbackTicks);

        var mismatch = test.Run(100);

        Assert.NotNull(mismatch);
        Assert.Equal(glitchTick, mismatch.Tick);
        Assert.Equal(nameof(ToyFrame.Total), mismatch.FirstDifference);
        Assert.Contains($"Tick {glitchTick}", mismatch.ToString());
        Assert.False(test.Step());
    }

    [Fact]
    public void SyncTestStartsFromASnapshot()
    {
        var simulation = new ToySimulation(2);
        var source = simulation.CreateFrame();
        source.Number = 500;
        source.Positions[1] = 7;
        var test = new SyncTestRunner<ToyFrame>(simulation, 2, new ScriptedInput(), 3, snapshot: source.Serialize());

        Assert.Null(test.Run(20));
        // Ticks count on from the snapshot's number: 500 + 20.
        Assert.Equal(520, test.Frame.Number);
    }
}
