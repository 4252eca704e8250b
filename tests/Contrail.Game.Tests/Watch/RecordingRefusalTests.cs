using Contrail.Engine;
using Contrail.Framework;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

/// <summary>A recording that is damaged, foreign or of other rules is refused with its reason, never a crash.</summary>
[Collection(EngineCollection.NAME)]
public sealed class RecordingRefusalTests : IAsyncLifetime
{
    private const int TICKS = 900;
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

    /// <summary>
    /// Fifteen seconds of a match, a checksum every second; with <paramref name="tamperAt"/> that tick's input of
    /// player 0 is written other than it was played, as a damaged file would hold it.
    /// </summary>
    private static byte[] Record(AssetDatabase content, int tamperAt = -1)
    {
        var config = RuntimeConfig.ToByteArray(GameContent.CreateRuntimeConfig(content, GameSimulation.DEFAULT_MAP));
        using var file = new MemoryStream();
        using (var recorder = new ReplayRecorder(file, leaveOpen: true))
        {
            using var runner = GameRunner.Create(new LocalTransport(2, [0, 1], config), new ScriptedInputSource(3), new RunnerSettings(),
                assets: content);
            var written = new TickInputs(2);
            runner.MatchStarted += () => recorder.WriteHeader(2, 0, config, null, false);
            runner.TickVerified += inputs =>
            {
                written.CopyFrom(inputs);
                if (inputs.Tick == tamperAt)
                {
                    var bytes = inputs.GetInput(0).ToArray();
                    bytes[0] ^= 1;
                    written.SetInput(0, bytes, inputs.GetFlags(0));
                }
                recorder.WriteTick(written);
            };
            runner.ChecksumComputed += recorder.WriteChecksum;
            for (var tick = 0; tick <= TICKS; tick++)
            {
                runner.Update(tick / 60.0);
            }
            recorder.Complete();
        }
        return file.ToArray();
    }

    private string Save(string name, byte[] bytes)
    {
        var path = Path.Combine(mFolder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "empty", "Not a replay file" },
        { "text", "Not a replay file" },
        { "truncated", "truncated" },
        { "version", "version" },
        { "other rules", "does not play as it was recorded" },
        { "missing", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AFileThatIsNotAPlayableRecordingIsRefusedWithItsReason(string kind, string reason)
    {
        var good = Record(GameContent.Shared);
        var bytes = kind switch
        {
            "empty" => [],
            "text" => "just some notes, not a match\n"u8.ToArray(),
            "truncated" => good[..(good.Length / 2)],
            "version" => [.. good[..4], 9, 0, .. good[6..]],
            "other rules" => Record(ContentLoader.LoadEmbedded(240, 1)),
            _ => good,
        };
        var path = kind == "missing" ? Path.Combine(mFolder, "nowhere.replay") : Save(kind + ".replay", bytes);

        Assert.False(WatchSession.CanWatchFile(path, out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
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

        Assert.Contains($"tick {TAMPERED_TICK + 40} differs", viewer.Problem, StringComparison.Ordinal);
        Assert.True(viewer.Paused);
        var controls = SpectatorHud.Instance!.Controls!;
        GameHarness.Step(1, 1f / 60f);
        Assert.True(controls.ProblemPanel!.ActiveSelf);
        Assert.Equal(viewer.Problem, controls.ProblemText!.Value);
        var tick = viewer.Tick;
        controls.TogglePause();
        GameHarness.Step(5, 1f / 60f);
        Assert.Equal(tick, viewer.Tick);
    }
}
