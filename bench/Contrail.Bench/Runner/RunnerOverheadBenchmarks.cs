using Contrail.Framework;

namespace Contrail.Bench;

/// <summary>The runner's own cost per tick (input buffers, prediction, rollback bookkeeping) with trivial rules.</summary>
public class RunnerOverheadBenchmarks : RunnerBenchmarks<NullFrame>
{
    protected override MatchRunner<NullFrame> CreateRunner(IMatchTransport transport, ILocalInputSource input, RunnerSettings settings) =>
        new(new NullSimulation(), transport, input, settings);
}
