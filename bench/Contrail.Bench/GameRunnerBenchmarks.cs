using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Bench;

/// <summary>The real game inside the match runner: one rendered frame offline, and online with 8-tick rollbacks.</summary>
public class GameRunnerBenchmarks : RunnerBenchmarks<Frame>
{
    protected override byte[] RuntimeConfig =>
        Simulation.RuntimeConfig.ToByteArray(new Simulation.RuntimeConfig { Seed = 1, Map = GameSimulation.DEFAULT_MAP });

    protected override ISimulation<Frame> CreateSimulation(MatchStartInfo start) =>
        new SeatedBotSimulation(GameSimulation.FromRuntimeConfigBytes(start.RuntimeConfig, start.PlayerCount,
            new SimulationLog(new MemoryLogSink())), start.PlayerCount);
}
