/*
 * Proves that the simulation is repeatable, which rollback depends on. The first test steps two
 * bot matches with equal arguments side by side and compares their frames after each tick, then
 * plays a third match alone and compares it with checksums stored from the first. The second test
 * keeps a short history of frames, restores the one from four ticks back into a scratch frame,
 * simulates forward again and expects the state of the main frame.
 */
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

public sealed unsafe class BotMatchDeterminismTests
{
    /// <summary>
    /// Checksums are stored once per this many ticks, enough to narrow down where a later run
    /// departs without keeping one for each tick.
    /// </summary>
    private const int CHECKPOINT_TICKS = 60;

    // The raw-block checksum: it ignores the bytes between fields, which the JIT may leave unequal in equal states.
    private static ulong Checksum(Frame f) => f.CalculateChecksum(false);

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(7, 4, 0)]
    [InlineData(5, 6, 3)]
    public void SameBotMatchGivesTheSameStateBytesInEveryTickSideBySideAndWhenRunAgain(int seed, int players, int humans)
    {
        var first = new BotMatch(seed, players, humans);
        var second = new BotMatch(seed, players, humans);
        var checkpoints = new List<ulong>();
        // The tick limit stands for 30 minutes of play and stops a match that would never end. The
        // rerun below has no limit of its own and relies on the check that this one finished.
        while (!first.IsOver && first.Stats.Ticks < 30 * 60 * RunnerSettings.TICK_RATE)
        {
            first.Tick();
            second.Tick();
            var difference = first.Frame.FirstDifference(second.Frame);
            Assert.True(difference == null, $"{difference} differs in tick {first.Frame.Number}");
            if (first.Frame.Number % CHECKPOINT_TICKS == 0)
            {
                checkpoints.Add(Checksum(first.Frame));
            }
        }
        Assert.True(first.IsOver, "the bot match did not end");

        var again = new BotMatch(seed, players, humans);
        var checkpoint = 0;
        while (!again.IsOver)
        {
            again.Tick();
            if (again.Frame.Number % CHECKPOINT_TICKS == 0)
            {
                Assert.Equal(checkpoints[checkpoint++], Checksum(again.Frame));
            }
        }
        // A rerun that ended early would pass all the comparisons inside the loop, so the number
        // of checkpoints has to match too. The final checksum covers the ticks after the last
        // checkpoint.
        Assert.Equal(checkpoints.Count, checkpoint);
        Assert.Equal(Checksum(first.Frame), Checksum(again.Frame));
        Assert.Equal(first.Stats.Shots, again.Stats.Shots);
        Assert.Equal(first.Stats.RadioMessages, again.Stats.RadioMessages);
    }

    // A rollback copies an older Frame into a scratch Frame and simulates the same ticks again: the scratch
    // Frame's own physics scene and event pools must not change the outcome.
    [Fact]
    public void RollingBackFourTicksAndSimulatingAgainGivesTheSameStateBytes()
    {
        const int ROLLBACK = 4;
        var simulation = new GameSimulation(GameContent.CreateRuntimeConfig(GameContent.Shared), 0);
        using var main = simulation.CreateFrame();
        simulation.Initialize(main);
        // Five frames form a ring that holds the current tick and the four before it, each stored
        // at its tick number modulo 5.
        var history = Enumerable.Range(0, ROLLBACK + 1).Select(_ => new Frame()).ToArray();
        using var scratch = new Frame();
        var inputs = new TickInputs(0);
        // The state before the first tick fills slot 0, and tick 4 is the first to roll back to
        // it.
        history[0].CopyFrom(main);

        for (var tick = 1; tick <= 40 * RunnerSettings.TICK_RATE; tick++)
        {
            main.ReleaseEvents();
            main.Number = tick;
            simulation.Simulate(main, inputs);
            history[tick % history.Length].CopyFrom(main);
            if (tick < ROLLBACK)
            {
                continue;
            }
            // At tick 7, for example, slot 3 still holds the state after tick 3. The loop then
            // replays ticks 4 to 7 and must arrive at the main frame's state.
            scratch.CopyFrom(history[(tick - ROLLBACK) % history.Length]);
            for (var t = tick - ROLLBACK + 1; t <= tick; t++)
            {
                // Each replayed tick repeats the main loop's order: release the old events, set
                // the number, simulate.
                scratch.ReleaseEvents();
                scratch.Number = t;
                simulation.Simulate(scratch, inputs);
            }
            var difference = scratch.FirstDifference(main);
            Assert.True(difference == null, $"{difference} differs after re-simulating tick {tick}");
        }
        foreach (var frame in history)
        {
            frame.Dispose();
        }
    }
}
