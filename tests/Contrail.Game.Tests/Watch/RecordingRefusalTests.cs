/*
 * Gives WatchSession files that cannot be played and checks that each is refused with its reason
 * and leaves no session behind, while a recording altered late in the match opens and stops once
 * the difference is found. Record produces the bytes and Save writes them into a folder made for
 * the test. DisposeAsync ends any session before it disposes of the harness and deletes the
 * folder.
 */
using Contrail.Engine;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

/// <summary>A recording that is damaged, foreign or of other rules is refused with its reason, never a crash.</summary>
[Collection(EngineCollection.NAME)]
public sealed class RecordingRefusalTests : IAsyncLifetime
{
    private const int TICKS = 900;
    /// <summary>
    /// Must lie below TICKS, and far enough from the start for the file to open, so that the damage
    /// shows only later.
    /// </summary>
    private const int TAMPERED_TICK = 500;

    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "contrail-refusal-tests-" + Guid.NewGuid().ToString("N"));
    private GameHarness? mHarness;

    public Task InitializeAsync()
    {
        mHarness = GameHarness.Offline();
        Directory.CreateDirectory(mFolder);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        WatchSession.End();
        await mHarness!.DisposeAsync();
        Directory.Delete(mFolder, true);
    }

    private static byte[] Record(AssetDatabase content, int tamperAt = -1, bool tagContent = false) =>
        TestRecordings.Record(content, TICKS, tamperAt, tagContent);

    private string Save(string name, byte[] bytes)
    {
        var path = Path.Combine(mFolder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>The kind of file and what its refusal says; "other rules" names no content, "other content" does.</summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "empty", "Not a replay file" },
        { "text", "Not a replay file" },
        { "truncated", "truncated" },
        { "version", "version" },
        { "other rules", "does not play as it was recorded" },
        { "other content", "played with other content" },
        { "missing", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AFileThatIsNotAPlayableRecordingIsRefusedWithItsReason(string kind, string reason)
    {
        var good = Record(GameContent.Shared);
        // The truncated file keeps the first half of a good one. The version case replaces bytes 4
        // and 5 with 9 and 0 and keeps the length. Both "other" cases are recorded with the same
        // changed content and differ only in the tag. A missing file falls to the default, whose
        // bytes are not written.
        var bytes = kind switch
        {
            "empty" => [],
            "text" => "just some notes, not a match\n"u8.ToArray(),
            "truncated" => good[..(good.Length / 2)],
            "version" => [.. good[..4], 9, 0, .. good[6..]],
            "other rules" => Record(ContentLoader.LoadEmbedded(240, 1)),
            "other content" => Record(ContentLoader.LoadEmbedded(240, 1), tagContent: true),
            _ => good,
        };
        var path = kind == "missing" ? Path.Combine(mFolder, "nowhere.replay") : Save(kind + ".replay", bytes);

        Assert.False(WatchSession.CanWatchFile(path, out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
        // Opening must refuse for the same reason as the check before it, and leave neither a
        // current session nor views that are spectating.
        Assert.False(WatchSession.TryWatchFile(path, null, out var again));
        Assert.Equal(problem, again);
        Assert.Null(WatchSession.Current);
        Assert.False(MatchViewLinks.Frames.IsSpectating);
    }

    [Fact]
    public void ARecordingDamagedPastItsStartStopsWhereItStopsPlayingAsRecorded()
    {
        var path = Save("late.replay", Record(GameContent.Shared, TAMPERED_TICK));

        Assert.True(WatchSession.TryWatchFile(path, null, out var problem), problem);
        GameHarness.Step(2, 1f / 60f);
        var viewer = WatchSession.Current!.Replay;
        GameHarness.StepUntil(() => viewer.Problem is not null, "the pass to find the damage", 1f / 60f);

        // The change made at tick 500 is reported at tick 540, not at 500 itself.
        Assert.Contains($"tick {TAMPERED_TICK + 40} differs", viewer.Problem, StringComparison.Ordinal);
        Assert.True(viewer.Paused);
        var controls = SpectatorHud.Instance!.Controls!;
        // One more frame lets the controls pick up the problem and show its panel.
        GameHarness.Step(1, 1f / 60f);
        Assert.True(controls.ProblemPanel!.ActiveSelf);
        Assert.Equal(viewer.Problem, controls.ProblemText!.Value);
        var tick = viewer.Tick;
        // Toggling the pause must not resume a viewer that has a problem: five frames later it
        // still shows the same tick.
        controls.TogglePause();
        GameHarness.Step(5, 1f / 60f);
        Assert.Equal(tick, viewer.Tick);
    }
}
