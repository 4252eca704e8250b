/*
 * Drives matches through the framework's runners instead of the plain match loop, in three
 * independent modes that return an exit code and write their findings to the given writer. The
 * sync test and the recorder both feed scripted pilot input into a simulation and step it until
 * the game ends or the tick limit is reached, counting human events along the way. Playback takes
 * its input from a file and compares checksums.
 */
using System.Diagnostics;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.BotMatches;

/// <summary>The bot match on the match runner: sync test, recording and replay verification.</summary>
public static unsafe class RunnerModes
{
    /// <summary>
    /// Plays each match under the sync test: after every tick the last <see cref="BotMatchOptions.SyncTestTicks"/>
    /// ticks are rolled back and simulated again and their checksums compared. 0 when all agree, 1 on a mismatch.
    /// </summary>
    public static int SyncTest(BotMatchOptions options, TextWriter output)
    {
        var players = options.RunnerPlayers;
        for (var m = 0; m < options.Matches; m++)
        {
            var seed = options.Seed + m;
            var clock = Stopwatch.StartNew();
            var rules = new GameSimulation(new RuntimeConfig { Seed = seed, Map = GameSimulation.DEFAULT_MAP }, players);
            // Declared before the input because the two need each other: the input reads the
            // current frame through this variable, while the runner's constructor takes the input.
            // Until the assignment below, the callback returns null.
            SyncTestRunner<Frame>? test = null;
            var input = new ScriptedPilotInput(seed, options.Humans, options.Skill, () => test?.Frame);
            test = new SyncTestRunner<Frame>(new SeatedBotSimulation(rules, players), players, input, options.SyncTestTicks);
            var humans = new HumanPathCounter(options.Humans);
            var ticks = 0;
            // Step comes last, so no tick is simulated once the limit or the end of the game is
            // reached. When it returns false the loop ends without counting that tick, and the
            // mismatch check below decides whether the match failed.
            while (ticks < options.MaxTicks && test.Frame.Global->GameController.State != GameState.Ended && test.Step())
            {
                ticks++;
                humans.Count(test.Frame);
            }
            if (test.Mismatch is { } mismatch)
            {
                output.WriteLine($"match {m + 1} seed {seed}: DESYNC at tick {mismatch.Tick}: first differing field {mismatch.FirstDifference ?? "(none found in the state; raw bytes differ)"}");
                output.WriteLine("  " + mismatch);
                // The first mismatch ends the whole run; later seeds are not played.
                return 1;
            }
            output.WriteLine($"match {m + 1} seed {seed}: {ticks} ticks, each rolled back {options.SyncTestTicks} ticks and simulated again, no mismatch; "
                + $"state {test.Frame.Global->GameController.State}; {humans} ({clock.Elapsed.TotalSeconds:0.0} s)");
        }
        return 0;
    }

    /// <summary>Plays one bot match on the runner over the local transport and records it to <see cref="BotMatchOptions.RecordPath"/>.</summary>
    public static int Record(BotMatchOptions options, TextWriter output)
    {
        var players = options.RunnerPlayers;
        var config = RuntimeConfig.ToByteArray(new RuntimeConfig { Seed = options.Seed, Map = GameSimulation.DEFAULT_MAP });
        var local = Enumerable.Range(0, players).ToArray();
        using var file = File.Create(options.RecordPath!);
        // The recorder leaves the stream open because the file has its own using. Disposal runs in
        // reverse order: runner, recorder, then file.
        using var recorder = new ReplayRecorder(file, leaveOpen: true);
        MatchRunner<Frame>? runner = null;
        // Pilots steer by the predicted frame when there is one, otherwise by the verified frame;
        // before the runner exists they get null.
        var input = new ScriptedPilotInput(options.Seed, options.Humans, options.Skill, () => runner?.PredictedFrame ?? runner?.VerifiedFrame);
        using var created = GameRunner.Create(new LocalTransport(players, local, config), input, new RunnerSettings { ChecksumInterval = 1 });
        runner = created;
        var humans = new HumanPathCounter(options.Humans);
        runner.TickSimulated += f =>
        {
            // Only the verified frame is counted, so events on predicted frames do not enter the
            // totals.
            if (ReferenceEquals(f, runner.VerifiedFrame))
            {
                humans.Count(f);
            }
        };
        // Attached before the first Update, so that the recorder is in place when simulation
        // starts.
        recorder.Attach(runner);
        var tick = 0;
        runner.Update(0);
        while (tick < options.MaxTicks && !(runner.VerifiedFrame is { } f && f.Global->GameController.State == GameState.Ended))
        {
            tick++;
            // The runner is given match time, not wall time, so it goes as fast as the machine
            // allows. Dividing the tick number each time avoids the rounding error that repeated
            // adding would build up.
            runner.Update(tick / (double)RunnerSettings.TICK_RATE);
        }
        recorder.Complete();
        var verified = runner.VerifiedFrame!;
        output.WriteLine($"recorded {recorder.TicksRecorded} ticks of seed {options.Seed} with {players} player slots to {options.RecordPath}; "
            + $"state {verified.Global->GameController.State}, winner {verified.Global->GameController.Winner}; {humans}");
        return 0;
    }

    /// <summary>
    /// Plays back <see cref="BotMatchOptions.ReplayPath"/> with the content it was recorded with (the match length a
    /// server's recording names) and verifies every recorded checksum; 0 when all agree.
    /// </summary>
    public static int Replay(BotMatchOptions options, TextWriter output)
    {
        ReplayVerification result;
        try
        {
            using var file = File.OpenRead(options.ReplayPath!);
            Replay replay;
            try
            {
                // Qualified because inside this class the bare name Replay in an expression means
                // the method, not the type.
                replay = Framework.Replay.Read(file);
            }
            catch (ReplayFormatException e)
            {
                output.WriteLine($"replay failed after 0 ticks: {e.Message}");
                return 1;
            }
            if (RecordedContent.Load(replay, out var problem) is not { } content)
            {
                output.WriteLine($"cannot replay {options.ReplayPath}: {problem}");
                return 1;
            }
            // Exceptions from the file, here or while reading, reach the outer handlers and give
            // exit code 2; a malformed recording or a failed verification gives 1.
            result = new ReplayPlayer<Frame>(start => GameRunner.CreateSimulation(start, content, null)).Verify(replay);
        }
        catch (IOException e)
        {
            output.WriteLine($"cannot read {options.ReplayPath}: {e.Message}");
            return 2;
        }
        catch (UnauthorizedAccessException e)
        {
            output.WriteLine($"cannot read {options.ReplayPath}: {e.Message}");
            return 2;
        }
        // Checked before the mismatch, so a playback that broke off is reported as a failure even
        // if a checksum also differed.
        if (result.Error != null)
        {
            output.WriteLine($"replay failed after {result.TicksPlayed} ticks: {result.Error}");
            return 1;
        }
        // The pattern tests for null, not for zero, so a mismatch at tick 0 is reported too.
        if (result.FirstMismatchTick is { } tick)
        {
            output.WriteLine($"DESYNC: the checksum of tick {tick} differs from the recording ({result.ChecksumsVerified} checksums agreed before it)");
            return 1;
        }
        output.WriteLine($"replayed {result.TicksPlayed} ticks; all {result.ChecksumsVerified} recorded checksums agree");
        return 0;
    }
}
