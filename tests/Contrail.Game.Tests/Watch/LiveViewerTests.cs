using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

/// <summary>A running match watched as its ticks arrive: real time, never ahead of what arrived, never far behind it.</summary>
public sealed class LiveViewerTests
{
    private const double FRAME = 1.0 / 60.0;

    [Fact]
    public void ALiveMatchPlaysAtRealTimeUpToTheNewestTickAndCatchesUpWhenFarBehind()
    {
        var whole = Replay.Read(new MemoryStream(TestRecordings.Record(GameContent.Shared, 300)));
        var live = Replay.Live(whole.PlayerCount, 0, whole.RuntimeConfig, null, whole.CrossPlatformChecksums);
        using var viewer = ReplayViewer.OpenLive(live, WatchedMatch.FromSummary("live", null), GameContent.Shared, out var problem)!;
        var inputs = new TickInputs(whole.PlayerCount);
        void Arrive(int count)
        {
            for (var i = 0; i < count; i++)
            {
                whole.GetTick(live.TickCount, inputs);
                live.AppendTick(inputs);
            }
        }

        Assert.Null(problem);
        Assert.True(viewer.IsLive);
        Arrive(10);
        for (var i = 0; i < 5; i++)
        {
            viewer.Advance(FRAME * 1.001);
        }
        Assert.Equal(5, viewer.Tick);
        viewer.Advance(1.0);
        Assert.Equal(10, viewer.Tick);
        viewer.Advance(1.0);
        Assert.Equal(10, viewer.Tick);

        // Far behind, it catches up to half a second behind the newest, at most a frame's share of ticks at a time.
        Arrive(100);
        viewer.Advance(FRAME * 1.001);
        Assert.Equal(10 + ReplayViewer.MAX_TICKS_PER_ADVANCE, viewer.Tick);
        viewer.Advance(FRAME * 1.001);
        Assert.Equal(live.StartTick + live.TickCount - ReplayViewer.LIVE_BUFFER_TICKS, viewer.Tick);

        // A live match has no pause, speed or seek: it shows what arrives.
        viewer.Paused = true;
        viewer.ChangeSpeed(2);
        viewer.Seek(3);
        Assert.False(viewer.Paused);
        Assert.Equal(1.0, viewer.Speed);
        Assert.Equal(80, viewer.Tick);
        Assert.False(viewer.AtEnd);
        Assert.Null(viewer.Problem);
    }
}
