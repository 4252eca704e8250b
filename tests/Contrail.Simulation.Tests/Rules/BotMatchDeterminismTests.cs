using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Simulation.Tests;

public sealed unsafe class BotMatchDeterminismTests
{
    private const int CHECKPOINT_TICKS = 60;

    private static ulong Checksum(Frame f) => Crc64.Compute(f.EntitiesBytes, Crc64.Compute(f.GlobalsBytes));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 4)]
    public void SameBotMatchGivesTheSameStateBytesInEveryTickSideBySideAndWhenRunAgain(int seed, int players)
    {
        var first = new BotMatch(seed, players);
        var second = new BotMatch(seed, players);
        var checkpoints = new List<ulong>();
        while (!first.IsOver && first.Stats.Ticks < 30 * 60 * BotMatch.TICKS_PER_SECOND)
        {
            first.Tick();
            second.Tick();
            Assert.True(first.Frame.GlobalsBytes.SequenceEqual(second.Frame.GlobalsBytes), $"globals differ in tick {first.Frame.Number}");
            Assert.True(first.Frame.EntitiesBytes.SequenceEqual(second.Frame.EntitiesBytes), $"entities differ in tick {first.Frame.Number}");
            if (first.Frame.Number % CHECKPOINT_TICKS == 0)
            {
                checkpoints.Add(Checksum(first.Frame));
            }
        }
        Assert.True(first.IsOver, "the bot match did not end");

        var again = new BotMatch(seed, players);
        var checkpoint = 0;
        while (!again.IsOver)
        {
            again.Tick();
            if (again.Frame.Number % CHECKPOINT_TICKS == 0)
            {
                Assert.Equal(checkpoints[checkpoint++], Checksum(again.Frame));
            }
        }
        Assert.Equal(checkpoints.Count, checkpoint);
        Assert.Equal(Checksum(first.Frame), Checksum(again.Frame));
        Assert.Equal(first.Stats.Shots, again.Stats.Shots);
        Assert.Equal(first.Stats.RadioMessages, again.Stats.RadioMessages);
    }
}
