using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Bench;

/// <summary>
/// The real game inside the match runner as the game builds it (<see cref="GameRunner.Create"/>): one rendered
/// frame offline, and online with 8-tick rollbacks.
/// </summary>
public class GameRunnerBenchmarks : RunnerBenchmarks<Frame>
{
    protected override byte[] RuntimeConfig =>
        Simulation.RuntimeConfig.ToByteArray(new Simulation.RuntimeConfig { Seed = 1, Map = GameSimulation.DEFAULT_MAP });

    protected override MatchRunner<Frame> CreateRunner(IMatchTransport transport, ILocalInputSource input, RunnerSettings settings) =>
        GameRunner.Create(transport, input, settings, log: new SimulationLog(new MemoryLogSink()));

    protected override byte[]? RemotePlayerData(int player) => RuntimePlayer.ToByteArray(GameRunner.DefaultPlayerData(player));
}
