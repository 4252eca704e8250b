using Contrail.Framework;

namespace Contrail.Bench;

/// <summary>The runner's own cost per tick (input buffers, prediction, rollback bookkeeping) with trivial rules.</summary>
public class RunnerOverheadBenchmarks : RunnerBenchmarks<NullFrame>
{
    protected override ISimulation<NullFrame> CreateSimulation(MatchStartInfo start) => new NullSimulation();
}
