/*
 * Records offline toy matches into memory, then replays the bytes and compares a checksum for each
 * tick. `Record` makes the file and returns the last verified tick number, and `Verify` plays it
 * into a fresh simulation. The damage tests change single bytes at offsets computed from the size
 * constants, so those constants must match the recorder's layout. Other tests drive the recorder
 * directly, or feed a recording through a runner or a timeline and expect the same checksums.
 */
using System.Buffers.Binary;
using Contrail.Framework;
using CsCheck;

namespace Contrail.Framework.Tests;

public class ReplayTests
{
    /// <summary>
    /// Sizes and offsets below depend on this count: with two players the header is 27 bytes, a
    /// tick record 33 and a checksum record 13, so tick n starts at 27 + (n - 1) * 46.
    /// </summary>
    private const int PLAYERS = 2;
    private static readonly byte[] mConfig = { 4, 5, 6 };

    // Header: magic, version, flags, players, start tick, config length + bytes, snapshot length (0).
    private const int HEADER_SIZE = 4 + 2 + 2 + 4 + 4 + 4 + 3 + 4;
    /// <summary>
    /// Per player: flags, input length, eight input bytes, and four bytes that are present even
    /// when the input is empty. The size holds only while no player data is recorded.
    /// </summary>
    private const int TICK_RECORD_SIZE = 1 + 4 + PLAYERS * (1 + 1 + 8 + 4);
    private const int CHECKSUM_RECORD_SIZE = 1 + 4 + 8;

    /// <summary>
    /// An offline match against a scripted bot, recorded with a checksum every tick; player data arrives after
    /// tick 150, so earlier records have a fixed size.
    /// </summary>
    private static (byte[] File, int Ticks) Record(bool attachLate = false, int seconds = 3)
    {
        // The bot changes velocity every 4 ticks and the local player every 7, so both inputs vary
        // during the recording.
        var transport = new LocalTransport(PLAYERS, new[] { 0 }, mConfig, new ScriptedInput(4));
        var runner = new MatchRunner<ToyFrame>(new ToySimulation(PLAYERS), transport, new ScriptedInput(),
            new RunnerSettings { ChecksumInterval = 1 });
        using var stream = new MemoryStream();
        var recorder = new ReplayRecorder(stream, leaveOpen: true);
        var t = 0.0;
        if (attachLate)
        {
            // Half a second at 60 ticks per second is about 30 ticks that the recorder never sees.
            // `t` carries on into the next loop, so the runner's clock doesn't jump.
            for (; t < 0.5; t += 1.0 / 100)
            {
                runner.Update(t);
            }
        }
        recorder.Attach(runner);
        for (; t < seconds; t += 1.0 / 100)
        {
            runner.Update(t);
            // Reached only by recordings longer than 2.5 seconds, so one made with `seconds: 1`
            // holds no player data.
            if (t > 2.5 && t < 2.52)
            {
                runner.SendPlayerData(0, new byte[] { 9, 9 });
            }
        }
        // Must come before the bytes are taken: it closes the recording with a final 5-byte
        // record, and a file cut short of its end is reported as truncated.
        recorder.Complete();
        recorder.Dispose();
        return (stream.ToArray(), runner.VerifiedFrame!.Number);
    }

    private static ReplayVerification Verify(byte[] file) =>
        new ReplayPlayer<ToyFrame>(new ToySimulation(PLAYERS)).Verify(new MemoryStream(file));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARecordedMatchReplaysToTheSameChecksums(bool attachLate)
    {
        var (file, ticks) = Record(attachLate);

        var result = Verify(file);

        Assert.True(result.Succeeded, result.Error);
        // A late recording lacks the roughly 30 ticks played before attaching; one tick of slack
        // either way absorbs the rounding of the summed time steps.
        Assert.InRange(result.TicksPlayed, attachLate ? ticks - 31 : ticks, attachLate ? ticks - 29 : ticks);
        Assert.Equal(result.TicksPlayed, result.ChecksumsVerified);
    }

    [Fact]
    public void ReplayCarriesPlayerDataIntoTheFrame()
    {
        var (file, _) = Record();
        var player = new ReplayPlayer<ToyFrame>(new ToySimulation(PLAYERS));

        Assert.True(player.Verify(new MemoryStream(file)).Succeeded);
        // The simulation stores the first byte of the data sent, and the frame holds -1 until some
        // arrives, so 9 proves the bytes travelled through the file.
        Assert.Equal(9, player.Frame!.Data[0]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(57)]
    [InlineData(140)]
    public void ATamperedInputReportsItsTick(int tick)
    {
        var (file, _) = Record();
        // Player 1's velocity byte: after the record kind and tick, player 0's entry, then flags and length.
        var at = HEADER_SIZE + (tick - 1) * (TICK_RECORD_SIZE + CHECKSUM_RECORD_SIZE) + 5 + 14 + 2;
        // Checks the offset itself first: 20 bytes before the velocity lies the record's tick
        // number. For tick 1, `at` is 48 and the tick is read at 28.
        Assert.Equal(tick, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at - 2 - 14 - 4)));
        // Velocities are -1, 0 or 1, stored as 255, 0 or 1, so this picks a different value in
        // each case. The total adds velocity times tick, so the checksum changes at that very
        // tick.
        file[at] = (byte)(file[at] == 1 ? 0 : 1);

        var result = Verify(file);

        Assert.Equal(tick, result.FirstMismatchTick);
        Assert.Equal(tick - 1, result.ChecksumsVerified);
        Assert.Null(result.Error);
    }

    [Fact]
    public void ATamperedChecksumReportsItsTick()
    {
        var (file, _) = Record();
        // 99 whole tick and checksum pairs come before tick 100. Skipping its tick record, then
        // the kind and tick of its checksum record, lands on the first checksum byte.
        var at = HEADER_SIZE + 99 * (TICK_RECORD_SIZE + CHECKSUM_RECORD_SIZE) + TICK_RECORD_SIZE + 5;
        file[at] ^= 0x40;

        Assert.Equal(100, Verify(file).FirstMismatchTick);
    }

    /// <summary>
    /// Header offsets: magic 0, version 4, player count 8, configuration length 16 to 19. Writing
    /// 0xFF to 19 sets the top byte of that little-endian length. From the header's end: record
    /// kind, tick at +1, player 0's flags at +5 and input length at +6, where 9 exceeds the 8
    /// recorded.
    /// </summary>
    [Theory]
    [InlineData("wrong magic", 0, (byte)'X')]
    [InlineData("version 9", 4, (byte)9)]
    [InlineData("Player count", 8, (byte)200)]
    [InlineData("runtime configuration length", 19, (byte)0xFF)]
    [InlineData("flags", HEADER_SIZE + 5, (byte)0x80)]
    [InlineData("too long", HEADER_SIZE + 6, (byte)9)]
    [InlineData("out of sequence", HEADER_SIZE + 1, (byte)7)]
    [InlineData("Unknown record kind", HEADER_SIZE, (byte)77)]
    public void ADamagedFileGivesAClearError(string expected, int offset, byte value)
    {
        var (file, _) = Record(seconds: 1);
        file[offset] = value;

        var result = Verify(file);

        Assert.False(result.Succeeded);
        Assert.NotNull(result.Error);
        Assert.Contains(expected, result.Error);
    }

    /// <summary>
    /// Going back to 5 and playing to 25 adds only ticks 21 to 25, so 25 are kept. Jumping to 30
    /// leaves a gap after 20, so ticks 31 to 40 add nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 25, 25)]
    [InlineData(30, 40, 20)]
    public void ARestoredSnapshotNeitherBreaksTheRecordingNorWritesATickTwice(int restoredTick, int playedTo, int expectedTicks)
    {
        // Regression: the first tick after a restored snapshot (a rejoin, or a repaired divergence) made the recorder
        // throw, which stopped the match's launcher in the game.
        using var stream = new MemoryStream();
        using (var recorder = new ReplayRecorder(stream, leaveOpen: true))
        {
            recorder.WriteHeader(PLAYERS, 0, mConfig, null, false);
            var inputs = new TickInputs(PLAYERS);
            void Write(int from, int to)
            {
                for (var t = from; t <= to; t++)
                {
                    inputs.Tick = t;
                    recorder.WriteTick(inputs);
                    recorder.WriteChecksum(t, (ulong)t);
                }
            }
            Write(1, 20);
            recorder.Restored(restoredTick);
            // A divergence repaired at tick 5 verifies ticks 6 … 20 again, then goes on; a rejoin at tick 30 never had
            // ticks 21 … 30 here, so the recording ends at tick 20.
            Write(restoredTick + 1, playedTo);
            Assert.Equal(expectedTicks, recorder.TicksRecorded);
            recorder.Complete();
        }
        var file = stream.ToArray();
        // No input was set, so each player takes 6 bytes instead of 14 and a tick with its
        // checksum takes 30. With 25 ticks that is 27 + 750 + 5 = 782 bytes; a tick or checksum
        // written twice would make the file longer.
        Assert.Equal(HEADER_SIZE + expectedTicks * (1 + 4 + PLAYERS * (1 + 1 + 4) + CHECKSUM_RECORD_SIZE) + 1 + 4, file.Length);
    }

    [Fact]
    public void AVersionOneFileWithoutTagsIsStillRead()
    {
        var (file, ticks) = Record(seconds: 1);
        Assert.Equal(ReplayFormat.VERSION, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4)));
        // Only the version number is rewritten and the body stays as recorded, so the reader must
        // accept this same layout under version 1.
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), 1);

        var result = Verify(file);

        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(ticks, result.TicksPlayed);
    }

    [Fact]
    public void EveryTruncationIsReportedAsTruncated()
    {
        var (file, _) = Record(seconds: 1);
        for (var length = 0; length < file.Length; length += 3)
        {
            var result = Verify(file[..length]);
            Assert.False(result.Succeeded);
            // A very short prefix may fail at the magic already, so that error counts too.
            Assert.True(result.Error!.Contains("truncated") || result.Error.Contains("magic"), result.Error);
        }
    }

    [Fact]
    public void RandomDamageNeverEscapesAsAnException()
    {
        var (file, _) = Record(seconds: 1);
        Gen.Select(Gen.Int[0, file.Length - 1], Gen.Byte, Gen.Int[1, 4]).Sample((offset, value, count) =>
        {
            var damaged = file.ToArray();
            for (var i = 0; i < count; i++)
            {
                // Puts one value at up to four places, 37 bytes apart, wrapping at the end. It may
                // equal the byte already there, so the result is ignored and only an exception
                // fails the test.
                damaged[(offset + i * 37) % damaged.Length] = value;
            }
            _ = Verify(damaged);
        }, iter: 300);
    }

    [Fact]
    public void ASnapshotTheRulesCannotReadGivesAnErrorNotAnException()
    {
        using var stream = new MemoryStream();
        using (var recorder = new ReplayRecorder(stream, leaveOpen: true))
        {
            // Two players need a 36-byte snapshot, so `ToyFrame.Deserialize` throws on these three
            // bytes, and `Verify` has to turn that into an error text.
            recorder.WriteHeader(PLAYERS, 10, mConfig, new byte[] { 1, 2, 3 }, crossPlatformChecksums: false);
            recorder.Complete();
        }

        var result = Verify(stream.ToArray());

        Assert.StartsWith("Starting from the snapshot failed", result.Error);
    }

    [Fact]
    public void AReplayWatchedThroughARunnerReachesTheRecordedChecksums()
    {
        var (file, ticks) = Record();
        var replay = Replay.Read(new MemoryStream(file));
        var transport = new ReplayTransport(replay) { Speed = 4 };
        var runner = new MatchRunner<ToyFrame>(new ToySimulation(PLAYERS), transport, null, new RunnerSettings { ChecksumInterval = 1 });
        var checksums = new Dictionary<int, ulong>();
        runner.ChecksumComputed += (tick, checksum) => checksums[tick] = checksum;
        // Continues until the transport has finished and the runner has verified the last tick,
        // because either can come first. While there is no verified frame the comparison with null
        // is false, so `Finished` alone decides.
        for (var t = 0.0; !transport.Finished || runner.VerifiedFrame?.Number < ticks; t += 1.0 / 60)
        {
            runner.Update(t);
            Assert.True(t < 10, "the replay did not finish");
        }

        Assert.Equal(ticks, runner.VerifiedFrame!.Number);
        Assert.All(replay.Checksums, c => Assert.Equal(c.Checksum, checksums[c.Tick]));
    }

    [Fact]
    public void ALiveRecordingPlaysItsTicksAsTheyArriveAndAgreesWithTheWholeRecording()
    {
        var (file, ticks) = Record(attachLate: true);
        var whole = Replay.Read(new MemoryStream(file));
        var live = Replay.Live(whole.PlayerCount, whole.StartTick, whole.RuntimeConfig, whole.Snapshot, whole.CrossPlatformChecksums);
        using var timeline = new ReplayTimeline<ToyFrame>(live, _ => new ToySimulation(PLAYERS), keyframeInterval: 20);
        var checksums = whole.Checksums.ToDictionary(c => c.Tick, c => c.Checksum);
        var inputs = new TickInputs(PLAYERS);

        for (var i = 0; i < whole.TickCount; i++)
        {
            // With nothing appended yet there is no tick to play, so the step must report false
            // and succeed only after the append.
            Assert.False(timeline.Step());
            whole.GetTick(i, inputs);
            live.AppendTick(inputs);
            Assert.True(timeline.Step());
            Assert.Equal(checksums[timeline.Tick], timeline.Frame.CalculateChecksum(false));
        }
        // Going back near the start and then to the end makes the timeline rebuild its state,
        // which must give the same checksum as stepping did.
        timeline.Seek(whole.StartTick + 7);
        timeline.Seek(ticks);

        Assert.Equal(ticks, timeline.Tick);
        Assert.Equal(checksums[ticks], timeline.Frame.CalculateChecksum(false));
        // `inputs` still holds the last tick, so appending it again is out of sequence; a
        // recording read whole accepts no ticks at all.
        Assert.Throws<ArgumentException>(() => live.AppendTick(inputs));
        Assert.Throws<InvalidOperationException>(() => whole.AppendTick(inputs));
    }
}
