/*
 * Checks that replaying a recording, tick by tick or by jumping about in it, reproduces the states
 * the live run had. The fixture plays one match through a runner, once for the whole class, and
 * keeps the replay bytes with two checksum tables keyed by tick. The tests open their own
 * timelines over those bytes, move them with Step or Seek and compare the frame reached with the
 * tables. One test replays under another seed instead, to see the difference reported. The
 * recording is shared, so tests must only read it.
 */
using Contrail.Framework;

namespace Contrail.Simulation.Tests;

/// <summary>A recorded match of the real game watched through the timeline: stepping, seeking and the kept snapshots.</summary>
public sealed class ReplayTimelineTests : IClassFixture<ReplayTimelineTests.Recording>
{
    private const int PLAYERS = 6;
    private const int TICKS = 2400;

    private readonly Recording mRecording;

    public ReplayTimelineTests(Recording recording) => mRecording = recording;

    /// <summary>
    /// Forty seconds of a match with four scripted humans and two bots, recorded with the cross-platform checksum
    /// of every tick; the checksums are also kept by tick, as the players' runner computed them, with the raw ones.
    /// </summary>
    public sealed class Recording
    {
        public Recording()
        {
            var config = RuntimeConfig.ToByteArray(new RuntimeConfig { Seed = 11, Map = GameSimulation.DEFAULT_MAP });
            using var file = new MemoryStream();
            using (var recorder = new ReplayRecorder(file, leaveOpen: true))
            {
                // Of players 0 to 5 the predicate holds for 2 and 5, the two bots. The checksum
                // interval of 1 gives every tick a value to compare with.
                using var runner = GameRunner.Create(new LocalTransport(PLAYERS, Enumerable.Range(0, PLAYERS).ToArray(), config),
                    new ScriptedInputSource(11, p => p % 3 == 2), new RunnerSettings { ChecksumInterval = 1, CrossPlatformChecksums = true });
                // The recorder and both handlers are attached before the first Update, so they see
                // the match from its start.
                recorder.Attach(runner);
                runner.ChecksumComputed += (tick, checksum) => Checksums[tick] = checksum;
                runner.TickVerified += inputs => RawChecksums[inputs.Tick] = runner.VerifiedFrame!.CalculateChecksum(false);
                // The bound is inclusive: the first update is at time 0 and the last at 2400 / 60
                // = 40 seconds.
                for (var tick = 0; tick <= TICKS; tick++)
                {
                    runner.Update(tick / 60.0);
                }
                recorder.Complete();
            }
            // Copied only after the recorder is completed and disposed, so that whatever it writes
            // last is included.
            Bytes = file.ToArray();
        }

        public byte[] Bytes { get; }

        public Dictionary<int, ulong> Checksums { get; } = [];

        /// <summary>The checksums of the raw blocks, which hold every byte a seek restores.</summary>
        public Dictionary<int, ulong> RawChecksums { get; } = [];

        /// <summary>
        /// A new stream over the shared bytes, so each reader starts at position 0.
        /// </summary>
        public Replay Read() => Replay.Read(new MemoryStream(Bytes));
    }

    private ReplayTimeline<Frame> Timeline(int interval = ReplayTimeline<Frame>.DEFAULT_KEYFRAME_INTERVAL) =>
        new(mRecording.Read(), GameRunner.CreateSimulation, interval, keepPrevious: true);

    [Fact]
    public void SteppingThroughTheRecordingAgreesWithEveryChecksumThePlayersComputed()
    {
        using var timeline = Timeline();
        while (timeline.Step())
        {
            Assert.Equal(mRecording.Checksums[timeline.Tick], timeline.Frame.CalculateChecksum(true));
        }

        Assert.Equal(TICKS, timeline.Tick);
        Assert.Equal(TICKS, timeline.ChecksumsVerified);
        Assert.Null(timeline.FirstMismatchTick);
        // The extra one is the snapshot of tick 0: an interval of 120 would give 2400 / 120 + 1 =
        // 21.
        Assert.Equal(TICKS / ReplayTimeline<Frame>.DEFAULT_KEYFRAME_INTERVAL + 1, timeline.KeyframeCount);
    }

    [Fact]
    public void SeekingBackAndForthToRandomTicksGivesTheChecksumOfPlayingStraightThere()
    {
        var random = new Random(5);
        using var timeline = Timeline();
        // The first seeks land beyond anything kept yet, the later ones go back and forth among kept snapshots.
        for (var i = 0; i < 10; i++)
        {
            // The upper bound of Next is exclusive, so the last tick can be drawn and tick 0
            // cannot.
            var tick = random.Next(1, TICKS + 1);
            timeline.Seek(tick);

            Assert.Equal(tick, timeline.Tick);
            Assert.Equal(mRecording.Checksums[tick], timeline.Frame.CalculateChecksum(true));
            Assert.Equal(mRecording.RawChecksums[tick], timeline.Frame.CalculateChecksum(false));
            // After a seek the previous frame must match the current one, not the state from
            // before the jump.
            Assert.Equal(timeline.Frame.CalculateChecksum(true), timeline.PreviousFrame!.CalculateChecksum(true));
        }
        // Playing on from a restored state must work too. If the last seek hit the final tick,
        // Step returns false and the same tick is compared again.
        timeline.Step();
        Assert.Equal(mRecording.Checksums[timeline.Tick], timeline.Frame.CalculateChecksum(true));
        Assert.Null(timeline.FirstMismatchTick);
    }

    [Fact]
    public void ASeekPlaysAtMostOneIntervalOnceTheSnapshotsAreKept()
    {
        using var pass = Timeline(interval: 120);
        while (pass.Step())
        {
        }
        using var timeline = Timeline(interval: 120);
        timeline.AdoptKeyframes(pass.Keyframes);

        // The ticks sit around multiples of 120: 2399 and 1199 need the full 119 ticks from 2280
        // and 1080, while 1200 and 2400 are snapshots themselves and need none.
        foreach (var tick in new[] { 2399, 7, 1200, 1199, 1, 2400, 0 })
        {
            var before = timeline.TicksSimulated;
            timeline.Seek(tick);

            Assert.InRange(timeline.TicksSimulated - before, 0, 119);
            // The start state is compared by its bytes with the first kept snapshot instead of
            // with a recorded checksum.
            if (tick == 0)
            {
                Assert.Equal(pass.Keyframes[0], timeline.Frame.Serialize());
            }
            else
            {
                Assert.Equal(mRecording.Checksums[tick], timeline.Frame.CalculateChecksum(true));
            }
        }
    }

    [Fact]
    public void ARecordingOfOtherRulesIsNamedByItsFirstDifferingTick()
    {
        var replay = mRecording.Read();
        // Same map and player count as the recording, but seed 5 instead of 11, so only the seed
        // can cause the mismatch.
        using var timeline = new ReplayTimeline<Frame>(replay, start => new GameSimulation(new RuntimeConfig { Seed = 5, Map = GameSimulation.DEFAULT_MAP }, start.PlayerCount));
        while (timeline.Step() && timeline.FirstMismatchTick is null)
        {
        }

        Assert.NotNull(timeline.FirstMismatchTick);
        Assert.True(timeline.FirstMismatchTick < 300, $"the seed shows within seconds, not at tick {timeline.FirstMismatchTick}");
    }
}
