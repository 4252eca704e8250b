using BenchmarkDotNet.Attributes;
using Contrail.Framework;

namespace Contrail.Bench;

/// <summary>
/// One rendered frame that advances the match by one tick, offline (every input confirmed at once) and online
/// with a remote player whose input changes every tick, so that each tick rolls back and re-simulates
/// <see cref="RollbackTicks"/> ticks. Derive with a game's runner to measure its rules inside it.
/// </summary>
[MemoryDiagnoser]
public abstract class RunnerBenchmarks<TFrame> where TFrame : class, ISimulationFrame
{
    private MatchRunner<TFrame>? mRunner;
    private double mNow;

    [Params(0, 8)]
    public int RollbackTicks { get; set; }

    protected virtual int PlayerCount => 6;

    protected virtual byte[] RuntimeConfig => Array.Empty<byte>();

    /// <summary>The runner under measure, on the bench's transport and input.</summary>
    protected abstract MatchRunner<TFrame> CreateRunner(IMatchTransport transport, ILocalInputSource input, RunnerSettings settings);

    /// <summary>The player data a remote player's client would send at the start; none by default.</summary>
    protected virtual byte[]? RemotePlayerData(int player) => null;

    [GlobalSetup]
    public void Setup()
    {
        var start = new MatchStartInfo(PlayerCount, new[] { 0 }, RuntimeConfig);
        var transport = new BenchTransport(start, RollbackTicks, RemotePlayerData);
        mRunner = CreateRunner(transport, new BenchInput(), new RunnerSettings { ChecksumInterval = 60, MaxPredictionTicks = 30 });
        mNow = 0;
        mRunner.Update(mNow);
        for (var i = 0; i < 120; i++)
        {
            Tick();
        }
    }

    [Benchmark]
    public void Tick()
    {
        mNow += 1.0 / RunnerSettings.TICK_RATE;
        mRunner!.Update(mNow);
    }
}
