/*
 * Plays a short match through the menu and a test server's relay, then watches two recordings of
 * it, the player's own and the server's. While the match runs, handlers on the runner note the
 * checksums by tick, and the standings at the tick in which the recorder finished. The local
 * recording must reproduce both, and the server's must end with the same standings.
 */
using Contrail.Engine;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

/// <summary>A match played online through the menu, its recording watched afterwards.</summary>
[Collection(EngineCollection.NAME)]
public sealed class OnlineRecordingTests : IDisposable
{
    private readonly string mFolder = Path.Combine(Path.GetTempPath(), "contrail-online-recording-" + Guid.NewGuid().ToString("N"));

    public OnlineRecordingTests()
    {
        LocalRecordings.Folder = mFolder;
    }

    public void Dispose()
    {
        MatchLauncher.NetworkTransportFactory = null;
        MatchContent.Assets = GameContent.Shared;
        MatchContent.MatchSeconds = 0;
        LocalRecordings.Folder = null!;
        if (Directory.Exists(mFolder))
        {
            Directory.Delete(mFolder, true);
        }
    }

    private static unsafe (int Kills, int Deaths)[] Standings(Frame f)
    {
        // The numbers are copied out of the frame, so they stay as they were when later ticks
        // change it. They follow the order of GetAllPlanes, and comparing two results therefore
        // compares plane by plane.
        var standings = new List<(int, int)>();
        foreach (var plane in f.GetAllPlanes())
        {
            standings.Add((plane->Kills, plane->Deaths));
        }
        return standings.ToArray();
    }

    private static unsafe GameState StateOf(Frame f) => f.Global->GameController.State;

    [Fact]
    public async Task ARecordedOnlineMatchWatchedReachesTheStandingsAndChecksumsThePlayerSaw()
    {
        await using var harness = await GameHarness.WithServerAsync(backend => backend.RoomWaitTimes = [1, 1], matchSeconds: 10);
        // The harness plays offline unless told otherwise; this match goes through the relay.
        MatchLauncher.NetworkTransportFactory = MatchLauncher.RelayTransport;
        PlayerPrefsHelper.GDPRShown = true;
        var menu = GameHarness.LoadMenu();
        GameHarness.StepUntil(() => menu.IsMenuShown, "the menu");
        menu.OnStrartMatchClicked();
        GameHarness.StepUntil(() => menu.IsMatchStarted, "the match start", 0.05f);
        var launcher = MatchLauncher.Current!;
        Assert.True(launcher.IsNetworked);
        var seen = new Dictionary<int, ulong>();
        // Keyed by tick so that the viewer can look up the checksum for the tick it shows; a
        // second checksum for the same tick would replace the first.
        launcher.Runner!.ChecksumComputed += (tick, checksum) => seen[tick] = checksum;
        var recorder = launcher.Recording!;
        // The runner may verify more ticks in the same frame after the recording ends, so the end is taken in the
        // tick the recorder finished in (its listener runs before this one).
        (int Kills, int Deaths)[]? played = null;
        var lastTick = 0;
        launcher.Runner.TickVerified += _ =>
        {
            // The null test keeps the first capture, as later verified ticks would otherwise
            // overwrite the standings and the last tick.
            if (recorder.IsFinished && played is null)
            {
                played = Standings(launcher.Runner.VerifiedFrame!);
                lastTick = launcher.Runner.VerifiedFrame!.Number;
            }
        };
        GameHarness.StepUntil(() => recorder.IsFinished, "the match and its recording to end", 1f / 60f, 60);
        Assert.NotNull(played);
        Assert.True(recorder.IsKept);
        Assert.True(LocalRecordings.ReadSummary(Path.ChangeExtension(recorder.Path, LocalRecordings.SUMMARY_EXTENSION))!.Online);

        using var viewer = ReplayViewer.Open(File.ReadAllBytes(recorder.Path), WatchedMatch.FromSummary("test", null), MatchContent.Assets, out var problem);
        Assert.NotNull(viewer);
        var compared = 0;
        while (!viewer.AtEnd)
        {
            // Moves on by one tick's time per pass so that no tick is stepped over. A noted tick
            // that was skipped, or visited twice, would make compared differ from seen.Count
            // below.
            viewer.Advance(1.0 / 60.0);
            if (seen.TryGetValue(viewer.Tick, out var checksum))
            {
                // The viewer's checksum is computed with the recording's own
                // CrossPlatformChecksums setting, so that both sides are the same kind of
                // checksum.
                Assert.Equal(checksum, viewer.PredictedFrame!.CalculateChecksum(viewer.Replay.CrossPlatformChecksums));
                compared++;
            }
        }

        Assert.Null(viewer.Problem);
        Assert.Equal(lastTick, viewer.Tick);
        Assert.Equal(seen.Count, compared);
        // Equal counts alone would also hold for two zeros, so a minimum number of comparisons is
        // required.
        Assert.True(compared >= 10, $"only {compared} checksums");
        Assert.Equal(GameState.Ended, StateOf(viewer.PredictedFrame!));
        Assert.Equal(played, Standings(viewer.PredictedFrame!));

        // The server's recording of the same match, listed on the Watch panel's server tab, downloaded and watched.
        GameHarness.LoadMenu();
        var panel = GameObject.FindObjectsOfType<WatchPanel>(true).Single();
        panel.ShowTab(true);
        GameHarness.StepUntil(() =>
        {
            // Asks again only when no request is under way and the list is still empty, so the
            // match may turn up on the server some time after it has ended here without requests
            // piling up.
            if (!panel.IsAskingServer && panel.Recent.Count == 0)
            {
                panel.Refresh();
            }
            return panel.Recent.Count == 1;
        }, "the server's recorded match on the Watch panel", 0.05f, 20);
        Assert.Equal(PlayerPrefsHelper.PlayerName, panel.Recent[0].Players.Single().DisplayName);
        Assert.True(panel.WatchRecorded(0));
        // Waits for the index as well as the session, because the test then jumps straight to the
        // last tick instead of playing up to it.
        GameHarness.StepUntil(() => WatchSession.Current?.Replay is { IsIndexed: true }, "the server's recording watched", 0.05f, 20);
        var server = WatchSession.Current!.Replay;
        server.Seek(server.LastTick);
        Assert.Null(server.Problem);
        Assert.Equal(PlayerPrefsHelper.PlayerName, server.Match.NameOf(0));
        Assert.Equal(GameState.Ended, StateOf(server.PredictedFrame!));
        Assert.Equal(played, Standings(server.PredictedFrame!));
        // The session is held in a static, so it is ended here rather than left to the next test.
        WatchSession.End();
    }
}
