/*
 * Times what a misprediction costs: copying a verified frame over the predicted one and playing
 * the following ticks again. Setup plays a match up to the verified tick and records the inputs of
 * the next ten. The benchmarks read mVerified and write mPredicted, so each invocation repeats the
 * same work. Simulation, input script and seeds are fixed, which makes runs comparable.
 */
using BenchmarkDotNet.Attributes;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Bench;

/// <summary>
/// A rollback of 10 ticks in a full match: the verified Frame of 30 seconds into a six-plane match (four pilots
/// pressing buttons, two bots) is restored into the predicted Frame and the 10 ticks after it are simulated again.
/// </summary>
[MemoryDiagnoser]
public unsafe class RollbackBenchmarks
{
    private const int PLAYERS = 6;
    private const int ROLLBACK_TICKS = 10;
    /// <summary>
    /// 30 s at 60 ticks a second, so tick 1800.
    /// </summary>
    private const int VERIFIED_TICK = 30 * 60;

    private SeatedBotSimulation mSimulation = null!;
    private Frame mVerified = null!;
    private Frame mPredicted = null!;
    private readonly TickInputs[] mInputs = new TickInputs[ROLLBACK_TICKS];

    [GlobalSetup]
    public void Setup()
    {
        var config = RuntimeConfig.ToByteArray(new RuntimeConfig { Seed = 2, Map = GameSimulation.DEFAULT_MAP });
        mSimulation = new SeatedBotSimulation(GameSimulation.FromRuntimeConfigBytes(config, PLAYERS, new SimulationLog(new MemoryLogSink())), PLAYERS);
        // The predicate is true for players 2 and 5, the two bot seats among the six.
        var input = new ScriptedInputSource(2, p => p % 3 == 2);
        var bytes = new byte[TickInputs.INPUT_SIZE];
        var inputs = new TickInputs(PLAYERS);
        mVerified = mSimulation.CreateFrame();
        mSimulation.Initialize(mVerified);
        // Ticks are played in order from 1, and the frame's number is set before Simulate runs.
        // One TickInputs is enough here because Fill rewrites it for each tick.
        for (var tick = 1; tick <= VERIFIED_TICK; tick++)
        {
            Fill(inputs, tick, input, bytes);
            mVerified.ReleaseEvents();
            mVerified.Number = tick;
            mSimulation.Simulate(mVerified, inputs);
        }
        // The ten ticks after the verified one, 1801 to 1810. Each has its own TickInputs because
        // they are replayed in every invocation, and polling is thereby kept out of the timing.
        for (var i = 0; i < ROLLBACK_TICKS; i++)
        {
            mInputs[i] = new TickInputs(PLAYERS);
            Fill(mInputs[i], VERIFIED_TICK + 1 + i, input, bytes);
        }
        mPredicted = mSimulation.CreateFrame();
        // Stops the benchmark if the match has ended or not begun, since the ticks would then not
        // be those of a running match.
        if (mVerified.Global->GameController.State != GameState.Running)
        {
            throw new InvalidOperationException("the match is not running at the verified tick");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        mVerified.Dispose();
        mPredicted.Dispose();
    }

    [Benchmark(Description = "Rollback: restore + 10 ticks simulated again")]
    public void Rollback()
    {
        // Lets go of the events left by the last tick of the previous invocation before the frame
        // is overwritten.
        mPredicted.ReleaseEvents();
        mPredicted.CopyFrom(mVerified);
        for (var i = 0; i < ROLLBACK_TICKS; i++)
        {
            mPredicted.ReleaseEvents();
            // Must match the tick of the inputs used: i = 0 is tick 1801, paired with mInputs[0].
            mPredicted.Number = VERIFIED_TICK + 1 + i;
            mSimulation.Simulate(mPredicted, mInputs[i]);
        }
    }

    /// <summary>
    /// Includes the full rollback, so the checksum's own cost is the difference from the Rollback
    /// benchmark.
    /// </summary>
    [Benchmark(Description = "Rollback with the checksum of the re-simulated tick (raw blocks)")]
    public ulong RollbackAndChecksum()
    {
        Rollback();
        return mPredicted.CalculateChecksum(false);
    }

    private static void Fill(TickInputs inputs, int tick, ILocalInputSource source, byte[] bytes)
    {
        inputs.Clear();
        inputs.Tick = tick;
        inputs.IsVerified = true;
        for (var p = 0; p < PLAYERS; p++)
        {
            // The buffer is shared between players, so it is cleared to keep one player's input
            // from showing up in the next one's.
            Array.Clear(bytes);
            var flags = source.PollInput(p, tick, bytes);
            // An absent player gets an empty input but keeps the flag, so the simulation can tell
            // absence from a player pressing nothing.
            inputs.SetInput(p, flags == InputFlags.PlayerNotPresent ? ReadOnlySpan<byte>.Empty : bytes, flags);
        }
    }
}
