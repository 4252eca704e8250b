using Contrail.Engine;

namespace Contrail.Engine.Tests;

public class FramePacerTests
{
    private const double PERIOD = 1.0 / 60;

    // Plays a capped loop on a simulated clock: each frame takes workSeconds(i), then waits until it is due.
    // Returns the start time of every frame.
    private static List<double> Run(FramePacer pacer, int frames, Func<int, double> workSeconds, Action<int>? duringFrame = null)
    {
        var starts = new List<double>();
        var now = 0.0;
        for (var i = 0; i < frames; i++)
        {
            pacer.FrameStarted(now);
            starts.Add(now);
            duringFrame?.Invoke(i);
            now += workSeconds(i);
            now = Math.Max(now, pacer.NextFrameDue(now));
        }
        return starts;
    }

    private static FramePacer At60()
    {
        var pacer = new FramePacer();
        pacer.SetRate(60);
        return pacer;
    }

    [Fact]
    public void FramesFasterThanThePeriodStartExactlyOnePeriodApart()
    {
        var starts = Run(At60(), 120, _ => 0.004);
        for (var i = 1; i < starts.Count; i++)
        {
            Assert.Equal(PERIOD, starts[i] - starts[i - 1], 9);
        }
    }

    [Theory]
    [InlineData(0.040)]
    [InlineData(0.120)]
    [InlineData(0.240)]
    public void SlowFramesAreMadeUpByTheNextOnesSoTheScheduleIsKept(double slowFrame)
    {
        // A slow frame now and then (an explosion, a pool growing) must not cost frames for good: the frames
        // after it start at once until the schedule is met again.
        var starts = Run(At60(), 601, i => i % 100 == 50 ? slowFrame : 0.011);
        Assert.Equal(600 * PERIOD, starts[^1], 6);
    }

    [Fact]
    public void AStallLongerThanTheDebtLimitIsNotRushedThroughAfterwards()
    {
        var starts = Run(At60(), 200, i => i == 10 ? 2.0 : 0.005);
        var stallEnd = starts[11];
        var rushed = starts.Count(t => t >= stallEnd && t < stallEnd + FramePacer.MAX_DEBT_SECONDS);
        // Within the limit the rush starts frames back to back; the debt it pays is at most the limit's worth.
        Assert.InRange(rushed, 1, (int)(FramePacer.MAX_DEBT_SECONDS / PERIOD) * 2 + 2);
        var afterwards = starts.Where(t => t > stallEnd + 2 * FramePacer.MAX_DEBT_SECONDS).ToList();
        for (var i = 1; i < afterwards.Count; i++)
        {
            Assert.Equal(PERIOD, afterwards[i] - afterwards[i - 1], 9);
        }
    }

    [Fact]
    public void AMachineSlowerThanTheTargetRunsUncappedAndBuildsNoBurstForLater()
    {
        // 40 ms frames for 10 s, then 2 ms frames: the fast frames may catch up at most the debt limit.
        var starts = Run(At60(), 400, i => i < 250 ? 0.040 : 0.002);
        for (var i = 1; i < 250; i++)
        {
            Assert.Equal(0.040, starts[i] - starts[i - 1], 9);
        }
        var fastFrom = starts[250];
        var quickOnes = 0;
        for (var i = 251; i < starts.Count; i++)
        {
            if (starts[i] - starts[i - 1] < PERIOD - 1e-9)
            {
                quickOnes++;
            }
        }
        Assert.True(quickOnes <= FramePacer.MAX_DEBT_SECONDS / (PERIOD - 0.002) + 2, $"{quickOnes} frames rushed after {fastFrom:0.00} s");
    }

    [Fact]
    public void ARestartedScheduleBeginsWithTheNextFrameAtOnceAndKeepsThePeriodFromThere()
    {
        var pacer = At60();
        var starts = Run(pacer, 10, i => i == 4 ? 0.5 : 0.004, i =>
        {
            if (i == 4)
            {
                pacer.Restart();
            }
        });
        Assert.Equal(starts[4] + 0.5, starts[5], 9);
        Assert.Equal(PERIOD, starts[6] - starts[5], 9);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void UncappedFramesStartAsSoonAsTheLastOneEnds(int rate)
    {
        var pacer = new FramePacer();
        pacer.SetRate(rate);
        var starts = Run(pacer, 5, _ => 0.003);
        Assert.Equal(0.0, pacer.Period);
        Assert.Equal(0.012, starts[^1], 9);
    }

    [Fact]
    public void CappingAnUncappedLoopStartsTheScheduleWhereItIs()
    {
        var pacer = new FramePacer();
        pacer.SetRate(0);
        var starts = Run(pacer, 20, _ => 0.003, i =>
        {
            if (i == 9)
            {
                pacer.SetRate(60);
            }
        });
        Assert.Equal(starts[9] + 0.003, starts[10], 9);
        Assert.Equal(PERIOD, starts[11] - starts[10], 9);
    }
}
