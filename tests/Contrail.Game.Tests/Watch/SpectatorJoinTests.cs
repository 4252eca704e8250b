/*
 * Runs a player's online match and a spectator against one local server and compares their
 * simulation checksums tick by tick. The player starts from the menu and plays past tick 300; a
 * second room client then finds the match in the lobby's list, and a LiveSpectator plays it. Both
 * sides store checksums by tick number, so equal entries show that the spectator simulates the
 * same match from its first checked tick on.
 */
using Contrail.Engine;
using Contrail.Protocol;
using Contrail.Simulation;

namespace Contrail.Game.Tests;

/// <summary>A spectator joining a running online match through the room service.</summary>
[Collection(EngineCollection.NAME)]
public sealed class SpectatorJoinTests : IDisposable
{
    /// <summary>
    /// These settings are static and outlive the test, so later tests would otherwise still run on
    /// the relay transport.
    /// </summary>
    public void Dispose()
    {
        MatchLauncher.NetworkTransportFactory = null;
        MatchContent.Assets = GameContent.Shared;
        MatchContent.MatchSeconds = 0;
    }

    [Fact]
    public async Task ASpectatorJoiningMidMatchVerifiesThePlayersChecksumsFromItsFirstTickOn()
    {
        await using var harness = await GameHarness.WithServerAsync(backend => backend.RoomWaitTimes = [1, 1], matchSeconds: 40);
        MatchLauncher.NetworkTransportFactory = MatchLauncher.RelayTransport;
        PlayerPrefsHelper.GDPRShown = true;
        PlayerPrefsHelper.PlayerName = "Ace";
        var menu = GameHarness.LoadMenu();
        GameHarness.StepUntil(() => menu.IsMenuShown, "the menu");
        menu.OnStrartMatchClicked();
        GameHarness.StepUntil(() => menu.IsMatchStarted, "the match start", 0.05f);
        var played = new Dictionary<int, ulong>();
        var runner = MatchLauncher.Current!.Runner!;
        // Hooked after the match has started, so the earliest ticks may be missing; the spectator
        // starts at tick 300 or later and looks up only its own ticks here.
        runner.ChecksumComputed += (tick, checksum) => played[tick] = checksum;
        GameHarness.StepUntil(() => runner.VerifiedFrame is { Number: > 300 }, "ten seconds of the match", 1f / 60f, 30);

        using var room = new RoomClient(callback => callback());
        Assert.True(room.Connect("127.0.0.1", harness.Rooms.Port, harness.NewTicket(), MatchContent.HashForMatchSeconds));
        GameHarness.StepUntil(() => { room.Service(); return room.IsInLobby; }, "the spectator in the lobby", 1f / 60f);
        IReadOnlyList<RunningMatchInfo>? running = null;
        room.RunningMatchesReceived += matches => running = matches;
        room.RequestRunningMatches();
        GameHarness.StepUntil(() => { room.Service(); return running is not null; }, "the running matches", 1f / 60f);
        var listed = Assert.Single(running!);
        Assert.Equal("Ace", listed.Names[0]);

        using var spectator = new LiveSpectator(room, listed);
        var seen = new Dictionary<int, ulong>();
        // Both handlers are attached before Start, because the check on the lowest tick seen
        // depends on catching the first checksum.
        spectator.Started += viewer => viewer.TickPlayed += frame =>
        {
            if (frame.Number % Server.RefereeConstants.CHECKSUM_INTERVAL == 0)
            {
                seen[frame.Number] = frame.CalculateChecksum(true);
            }
        };
        Assert.True(spectator.Start());
        GameHarness.StepUntil(() =>
        {
            room.Service();
            spectator.Viewer?.Advance(1.0 / 60.0);
            return seen.Count >= 8;
        }, "eight checksums seen by the spectator", 1f / 60f, 40);

        var start = spectator.Recording!.StartTick;
        Assert.True(start >= 300, $"the spectator started from tick {start}, not from the running match");
        // Integer division drops to the whole second: a start at 310 gives 300 + 60 = 360, and a
        // start at exactly 300 also gives 360, so the start tick itself is not expected. This
        // holds for a checksum interval of 60 ticks.
        Assert.Equal(start / 60 * 60 + 60, seen.Keys.Min());
        Assert.All(seen, s => Assert.Equal(played[s.Key], s.Value));
        Assert.Null(spectator.Viewer!.Problem);
        Assert.Equal("Ace", spectator.Viewer.Match.NameOf(0));
        Assert.NotEqual("Pilot 2", spectator.Viewer.Match.NameOf(1));
        // Three seconds behind the relay, less what a loaded machine holds the player's own ticks back by.
        Assert.True(runner.VerifiedFrame!.Number - spectator.Viewer.Tick >= 90, "the spectator is seconds behind the match");
    }
}
