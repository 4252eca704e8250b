/*
 * Checks how a runner predicts ticks, rolls back and verifies, with a transport that confirms
 * ticks only when the test says so. `Start` brings a two-player match to its start, `Confirm`
 * delivers ticks, and `Update` takes the clock in seconds at 60 ticks per second. The runner's
 * frames are then compared with `Reference`, which simulates the same inputs straight through
 * without prediction. Player 0 is local and scripted; player 1 is the remote whose inputs the
 * tests vary.
 */
using Contrail.Framework;

namespace Contrail.Framework.Tests;

public class RollbackTests
{
    private const InputFlags REPEAT = InputFlags.Repeatable;

    /// <summary>The toy game simulated straight through with the given remote velocity per tick.</summary>
    private static ToyFrame Reference(int ticks, Func<int, sbyte> remoteVelocity, Func<int, InputFlags> remoteFlags)
    {
        var simulation = new ToySimulation(2);
        var frame = simulation.CreateFrame();
        simulation.Initialize(frame);
        var inputs = new TickInputs(2);
        for (var tick = 1; tick <= ticks; tick++)
        {
            inputs.Clear();
            // Same formula and default period as the `ScriptedInput` given to the runner, so
            // player 0 matches in both simulations.
            inputs.SetInput(0, new[] { (byte)ScriptedInput.VelocityOf(0, tick), (byte)0, (byte)0, (byte)0, (byte)0, (byte)0, (byte)0, (byte)0 }, REPEAT);
            inputs.SetInput(1, new[] { (byte)remoteVelocity(tick), (byte)0, (byte)0, (byte)0, (byte)0, (byte)0, (byte)0, (byte)0 }, remoteFlags(tick));
            // Set before simulating, because the toy rules read the tick from the frame and
            // multiply the velocity by it.
            frame.Number = tick;
            simulation.Simulate(frame, inputs);
        }
        return frame;
    }

    private static (MatchRunner<ToyFrame>, ManualTransport) Start()
    {
        var transport = new ManualTransport(new MatchStartInfo(2, new[] { 0 }, Array.Empty<byte>()));
        var runner = new MatchRunner<ToyFrame>(new ToySimulation(2), transport, new ScriptedInput());
        // The first update polls the transport, which then delivers the match start; without it
        // the tests would begin with no match running.
        runner.Update(0);
        return (runner, transport);
    }

    /// <summary>
    /// Confirms `from` to `to` inclusive. Player 0 gets exactly what the local script produced, so
    /// only `remote` can contradict a prediction.
    /// </summary>
    private static void Confirm(ManualTransport transport, int from, int to, sbyte remote)
    {
        for (var tick = from; tick <= to; tick++)
        {
            transport.Confirm(tick, (ScriptedInput.VelocityOf(0, tick), REPEAT), (remote, REPEAT));
        }
    }

    [Fact]
    public void PredictionRepeatsTheLastConfirmedRemoteInputAndRollsBackOnlyWhenItWasWrong()
    {
        var (runner, transport) = Start();
        runner.Update(0.2);
        Assert.Equal(12, runner.PredictedFrame!.Number);
        Assert.Equal(0, runner.VerifiedFrame!.Number);

        // Ticks 1..3 confirm a remote velocity of +1; ticks 4..12 had been predicted with no input.
        Confirm(transport, 1, 3, 1);
        // The clock stays at 0.2 (tick 12), so the changes come from the confirmed ticks alone: 1
        // to 3 are verified and 4 to 12 predicted again with +1.
        runner.Update(0.2);
        Assert.Equal(1, runner.Rollbacks);
        Assert.Equal(3, runner.VerifiedFrame.Number);
        AssertSameState(Reference(12, _ => 1, _ => REPEAT), runner.PredictedFrame);

        // Confirming what was predicted (the +1 repeated) needs no rollback.
        Confirm(transport, 4, 8, 1);
        runner.Update(0.25);
        Assert.Equal(1, runner.Rollbacks);
        AssertSameState(Reference(15, _ => 1, _ => REPEAT), runner.PredictedFrame);

        // A change at tick 9 rolls back to the verified tick 8 and re-simulates 9..15.
        Confirm(transport, 9, 9, -1);
        runner.Update(0.25);
        Assert.Equal(2, runner.Rollbacks);
        Assert.Equal(9, runner.VerifiedFrame.Number);
        AssertSameState(Reference(15, t => (sbyte)(t < 9 ? 1 : -1), _ => REPEAT), runner.PredictedFrame);
        // The previous predicted frame must be re-simulated as well, or it would still carry the
        // old +1 from tick 9 on.
        AssertSameState(Reference(14, t => (sbyte)(t < 9 ? 1 : -1), _ => REPEAT), runner.PreviousPredictedFrame!);
        AssertSameState(Reference(9, t => (sbyte)(t < 9 ? 1 : -1), _ => REPEAT), runner.VerifiedFrame);
    }

    [Fact]
    public void ANotPresentPlayerIsPredictedNotPresentAndOtherUnrepeatableInputIsNotRepeated()
    {
        var (runner, transport) = Start();
        transport.Confirm(1, (0, REPEAT), (1, InputFlags.PlayerNotPresent));
        runner.Update(0.1);
        Assert.Equal((int)InputFlags.PlayerNotPresent, runner.PredictedFrame!.Flags[1]);
        // Velocity 1 is repeated from tick 1, so the position equals the tick number: 6 at 0.1
        // seconds.
        Assert.Equal(runner.PredictedFrame.Number, runner.PredictedFrame.Positions[1]);

        transport.Confirm(2, (0, REPEAT), (1, InputFlags.None));
        runner.Update(0.15);
        Assert.Equal(0, runner.PredictedFrame.Flags[1]);
        // Ticks 1 and 2 each moved the player by 1; later ticks are predicted without input, so
        // the position stays at 2.
        Assert.Equal(2, runner.PredictedFrame.Positions[1]);
    }

    [Fact]
    public void PredictionStopsAtTheWindowAndWaitsForConfirmedTicks()
    {
        var (runner, transport) = Start();
        // Five seconds would be 300 ticks, but with nothing verified the prediction may only reach
        // `MaxPredictionTicks`.
        runner.Update(5);
        Assert.Equal(runner.Settings.MaxPredictionTicks, runner.PredictedFrame!.Number);
        Assert.InRange(runner.InterpolationFactor, 0, 0.9999);

        Confirm(transport, 1, 10, 0);
        runner.Update(5.2);
        Assert.Equal(10, runner.VerifiedFrame!.Number);
        Assert.Equal(10 + runner.Settings.MaxPredictionTicks, runner.PredictedFrame.Number);
    }

    [Fact]
    public void ConfirmedTicksThatArriveOutOfOrderAreAppliedInOrderAndDuplicatesIgnored()
    {
        var (runner, transport) = Start();
        runner.Update(0.2);
        Confirm(transport, 3, 5, 1);
        Confirm(transport, 2, 2, 1);
        runner.Update(0.2);
        // Tick 1 is still missing, so ticks 2 to 5 have to wait.
        Assert.Equal(0, runner.VerifiedFrame!.Number);

        Confirm(transport, 1, 1, 1);
        // Repeats ticks 1 to 3 with the opposite velocity. Had they replaced the first ones, the
        // final comparison with +1 throughout would fail.
        Confirm(transport, 1, 3, -1);
        runner.Update(0.2);
        Assert.Equal(5, runner.VerifiedFrame.Number);
        AssertSameState(Reference(5, _ => 1, _ => REPEAT), runner.VerifiedFrame);
    }

    [Fact]
    public void ConfirmedTicksBeyondTheBufferAreSimulatedAtOnceRatherThanLost()
    {
        var (runner, transport) = Start();
        var ticks = runner.Settings.InputBufferTicks + 100;
        Confirm(transport, 1, ticks, 1);

        Assert.Equal(0, runner.DroppedConfirmedTicks);
        // No update has run since the confirmations, so these ticks were simulated while they
        // arrived. At least the 100 beyond the buffer's size must be verified by now.
        Assert.InRange(runner.VerifiedFrame!.Number, 100, ticks);
        // Confirmed ticks far ahead of the clock make it catch up at once, to within the catch-up threshold.
        runner.Update(0.05);
        Assert.InRange(runner.VerifiedFrame.Number, ticks - runner.Settings.CatchUpThresholdTicks - 1, ticks);
        runner.Update(0.2);
        Assert.Equal(ticks, runner.VerifiedFrame.Number);
        AssertSameState(Reference(ticks, _ => 1, _ => REPEAT), runner.VerifiedFrame);
    }

    [Fact]
    public void ConfirmedTicksThatOvertakeTheStartMessageAreKept()
    {
        // Regression: ticks that arrived before the start message were dropped, and the match never verified tick 1.
        var transport = new ManualTransport(new MatchStartInfo(2, new[] { 0 }, Array.Empty<byte>()));
        // Built by hand instead of with `Start`, whose update would deliver the match start before
        // the ticks.
        var runner = new MatchRunner<ToyFrame>(new ToySimulation(2), transport, new ScriptedInput());
        Confirm(transport, 1, 3, 1);
        runner.Update(0);
        runner.Update(0.1);

        Assert.Equal(3, runner.VerifiedFrame!.Number);
        AssertSameState(Reference(3, _ => 1, _ => REPEAT), runner.VerifiedFrame);
    }

    /// <summary>
    /// The total makes the comparison sensitive to timing: velocity 1 at tick 4 adds 4 and at tick
    /// 5 adds 5, though the position ends up the same. Flags and player data are not compared.
    /// </summary>
    private static void AssertSameState(ToyFrame expected, ToyFrame actual)
    {
        Assert.Equal(expected.Number, actual.Number);
        Assert.Equal(expected.Positions, actual.Positions);
        Assert.Equal(expected.Total, actual.Total);
    }
}
