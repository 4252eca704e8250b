using BenchmarkDotNet.Attributes;
using Contrail.Framework;
using Contrail.Simulation;
using Perfolizer.Mathematics.OutlierDetection;

namespace Contrail.Bench;

/// <summary>
/// Seeking in a recording of four minutes (14 400 ticks, six computer pilots, a checksum every second): one
/// invocation is one seek to the next of a fixed sequence of random ticks, so the median and maximum columns
/// are those of single seeks, no outlier removed. "kept snapshots" seeks once the viewer's pass over the recording has kept a
/// snapshot every three seconds; "from the start" seeks with only the start kept, as before that pass ends;
/// "whole pass" is that pass itself (every tick played, every snapshot kept).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MaxColumn]
[Outliers(OutlierMode.DontRemove)]
public class ReplaySeekBenchmarks
{
    private const int TICKS = 4 * 60 * RunnerSettings.TICK_RATE;
    private const int SEEKS = 101;

    private Replay mReplay = null!;
    private IReadOnlyList<byte[]?> mKeyframes = null!;
    private ReplayTimeline<Frame> mTimeline = null!;
    private readonly int[] mTargets = new int[SEEKS];
    private int mNext;

    [GlobalSetup]
    public void Setup()
    {
        var config = RuntimeConfig.ToByteArray(new RuntimeConfig { Seed = 3, Map = GameSimulation.DEFAULT_MAP });
        using var file = new MemoryStream();
        using (var recorder = new ReplayRecorder(file, leaveOpen: true))
        {
            using var runner = GameRunner.Create(new LocalTransport(6, Enumerable.Range(0, 6).ToArray(), config), new BotInputSource(),
                new RunnerSettings { ChecksumInterval = RunnerSettings.TICK_RATE, CrossPlatformChecksums = true });
            recorder.Attach(runner);
            for (var tick = 0; tick <= TICKS; tick++)
            {
                runner.Update(tick / (double)RunnerSettings.TICK_RATE);
            }
            recorder.Complete();
        }
        file.Position = 0;
        mReplay = Replay.Read(file);
        using (var pass = WholePass())
        {
            mKeyframes = pass.Keyframes;
        }
        var random = new Random(42);
        for (var i = 0; i < SEEKS; i++)
        {
            mTargets[i] = random.Next(1, TICKS + 1);
        }
    }

    [IterationSetup(Target = nameof(SeekWithKeptSnapshots))]
    public void SetupKept()
    {
        mTimeline ??= NewTimeline();
        mTimeline.AdoptKeyframes(mKeyframes);
    }

    [IterationSetup(Target = nameof(SeekFromTheStart))]
    public void SetupCold()
    {
        mTimeline?.Dispose();
        mTimeline = NewTimeline();
    }

    [GlobalCleanup]
    public void Cleanup() => mTimeline?.Dispose();

    [Benchmark(Description = "seek to a random tick, kept snapshots")]
    [InvocationCount(1)]
    [IterationCount(SEEKS)]
    public int SeekWithKeptSnapshots() => Seek();

    [Benchmark(Description = "seek to a random tick, from the start")]
    [InvocationCount(1)]
    [IterationCount(30)]
    public int SeekFromTheStart() => Seek();

    [Benchmark(Description = "whole pass over the recording")]
    [InvocationCount(1)]
    [IterationCount(10)]
    public int WholePassOverTheRecording()
    {
        using var pass = WholePass();
        return pass.Tick;
    }

    private int Seek()
    {
        var target = mTargets[mNext++ % SEEKS];
        mTimeline.Seek(target);
        return mTimeline.Tick;
    }

    private ReplayTimeline<Frame> NewTimeline() => new(mReplay, GameRunner.CreateSimulation, keepPrevious: true);

    private ReplayTimeline<Frame> WholePass()
    {
        var timeline = new ReplayTimeline<Frame>(mReplay, GameRunner.CreateSimulation);
        while (timeline.Step())
        {
        }
        if (timeline.FirstMismatchTick is { } tick)
        {
            throw new InvalidOperationException($"the recording does not replay: tick {tick} differs");
        }
        return timeline;
    }
}
