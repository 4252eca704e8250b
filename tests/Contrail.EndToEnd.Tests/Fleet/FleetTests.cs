/*
 * Plays matches on real server processes and checks that rooms spread over the nodes, survive the
 * loss of another node and avoid a draining one. Each test starts its own three-node TestFleet,
 * gathers players with MeetAsync and advances them with PumpUntil, because the clients only step
 * while the test thread pumps them. Finished matches are then checked twice:
 * AssertPlayedTheSameMatch compares the clients of one room with each other, and
 * AssertRecordedOnceAsync compares what they were told with the database. Its counts span whole
 * tables, which works because every fleet has a new database.
 */
using Contrail.Game;
using Contrail.Protocol;

namespace Contrail.EndToEnd.Tests;

/// <summary>
/// Three server nodes in processes of their own, one fleet through a throwaway Redis, their records in one
/// throwaway PostgreSQL database, and players who connect to different nodes.
/// </summary>
public sealed class FleetTests(FleetFixture fixture) : IClassFixture<FleetFixture>
{
    [SkippableFact]
    public async Task ThirtyPlayersOnThreeNodesMeetInFiveFullRoomsSpreadOverTheNodesAndPlayTheSameMatchesToTheEnd()
    {
        await using var fleet = await StartAsync(matchSeconds: 12);
        var players = await fleet.MeetAsync(30);
        // Waits for the result as well as the winner, because the database check below reads each
        // player's Results.
        fleet.PumpUntil(() => players.All(p => p.Client.Winner is not null && p.Client.Results.Count > 0), TimeSpan.FromSeconds(120));

        // Thirty players in rooms of six make five rooms. Players connect to the nodes in turn, so
        // six consecutive arrivals come two from each node.
        var rooms = players.GroupBy(p => p.MatchRoom).ToList();
        Assert.Equal(5, rooms.Count);
        Assert.All(rooms, r => Assert.Equal(6, r.Count()));
        Assert.Equal(["node1", "node2", "node3"], rooms.Select(r => NodeOf(r.Key!)).Distinct().Order());
        // Every room holds players who first connected to other nodes than the room's.
        Assert.All(rooms, r => Assert.Contains(r, p => p.FirstNode.Name != NodeOf(r.Key!)));
        foreach (var room in rooms)
        {
            AssertPlayedTheSameMatch(room.ToList(), fleet.MatchSeconds);
        }
        await AssertRecordedOnceAsync(fleet, players, matches: 5);
    }

    [SkippableFact]
    public async Task ANodeKilledMidMatchTellsItsPlayersLeavesTheLobbyAndTheOtherMatchesPlayOnAndAreRecordedOnce()
    {
        await using var fleet = await StartAsync(matchSeconds: 20);
        var players = await fleet.MeetAsync(18);
        // A player without a verified frame compares null with 120, which is false, so the kill
        // waits until every client is well into its match.
        fleet.PumpUntil(() => players.All(p => p.Client.Runner.VerifiedFrame?.Number > 120), TimeSpan.FromSeconds(60));
        // Eighteen players make three rooms, one on each node. Whichever node dies therefore takes
        // exactly one match with it and leaves the two that are counted at the end.
        Assert.Equal(["node1", "node2", "node3"], players.Select(p => NodeOf(p.MatchRoom!)).Distinct().Order());

        // The node the lobby itself runs on: the lobby has to start again elsewhere and learn the fleet anew.
        var victim = await fleet.LobbyNodeAsync();
        // Chosen by the node that hosts the match, not by FirstNode: a player who first connected
        // to the victim may be playing elsewhere.
        var lost = players.Where(p => NodeOf(p.MatchRoom!) == victim.Name).ToList();
        var survivors = players.Except(lost).ToList();
        var killedAt = fleet.Now;
        victim.Kill();

        // Its players are told in words, as the menu words a connection the room service stopped answering.
        fleet.PumpUntil(() => lost.All(p => p.Room.State == RoomClientState.Disconnected), TimeSpan.FromSeconds(30));
        var toldAfter = fleet.Now - killedAt;
        Assert.All(lost, p => Assert.Equal("the room service does not answer", MainMenu.DescribeRoomError(p.Room.DisconnectReason)));
        lost.ForEach(p => p.Client.Stopped = true);

        // Not awaited here, because the survivors' matches need pumping while the lobby is polled.
        // The pump's 70 s outlast the poll's 60 s, so the poll gives up first.
        var gone = fleet.WaitForLobbyAsync(nodes => nodes.All(n => n.Name != victim.Name), TimeSpan.FromSeconds(60));
        fleet.PumpUntil(() => gone.IsCompleted, TimeSpan.FromSeconds(70));
        var goneAfter = fleet.Now - killedAt;
        // Counted from the kill, so the wait for the players' disconnection above is part of these
        // 20 s.
        Assert.True(goneAfter < 20, $"the dead node left the lobby {goneAfter:0.0} s after the kill");

        // Newcomers (five, so that their room does not start) find a room on a living node.
        var newcomers = await fleet.MeetAsync(5);
        Assert.Single(newcomers.Select(p => p.Room.CurrentRoom!.Name).Distinct());
        Assert.NotEqual(victim.Name, NodeOf(newcomers[0].Room.CurrentRoom!.Name));

        fleet.PumpUntil(() => survivors.All(p => p.Client.Winner is not null && p.Client.Results.Count > 0), TimeSpan.FromSeconds(90));
        foreach (var room in survivors.GroupBy(p => p.MatchRoom))
        {
            AssertPlayedTheSameMatch(room.ToList(), fleet.MatchSeconds);
        }
        // The count covers the whole matches table, so 2 also shows that the killed node's match
        // left no row.
        await AssertRecordedOnceAsync(fleet, survivors, matches: 2);
        // The lost match left nothing behind: no record, no trophy change.
        foreach (var player in lost)
        {
            Assert.Equal(0, await fleet.ScalarAsync("SELECT COUNT(*) FROM trophy_ledger WHERE player_id = @p", ("p", player.PlayerId)));
            Assert.Equal(TestFleet.START_TROPHIES, await TrophiesAsync(fleet, player));
        }
        Console.WriteLine($"fleet: killed node {victim.Name} (the lobby's), its players told after {toldAfter:0.0} s, " +
            $"its rooms out of the lobby after {goneAfter:0.0} s; newcomers' retries: {newcomers.Sum(p => p.Retries.Count)}");
    }

    [SkippableFact]
    public async Task ADrainedNodeFinishesItsMatchAndSendsEveryNewPlayerToAnotherNode()
    {
        await using var fleet = await StartAsync(matchSeconds: 12);
        var drained = fleet.Nodes[0];
        var first = await fleet.MeetAsync(6, [drained]);
        fleet.PumpUntil(() => first.All(p => p.Client.Runner.VerifiedFrame?.Number > 60), TimeSpan.FromSeconds(60));
        // The match has to run on the node about to be drained, or the rest would not show that
        // draining lets it finish.
        Assert.All(first, p => Assert.Equal(drained.Name, NodeOf(p.MatchRoom!)));

        var (exit, output) = fleet.Admin("drain", drained.Name);
        Assert.True(exit == 0, output);
        Assert.Contains($"node {drained.Name} drains", output, StringComparison.Ordinal);
        var draining = fleet.WaitForLobbyAsync(nodes => nodes.Single(n => n.Name == drained.Name).Draining, TimeSpan.FromSeconds(30));
        fleet.PumpUntil(() => draining.IsCompleted, TimeSpan.FromSeconds(40));
        // IsCompleted is also true for a failed task; awaiting it rethrows the failure.
        await draining;

        // Players who connect to the drained node get their room elsewhere.
        var later = await fleet.MeetAsync(5, [drained]);
        // Single throws unless all five share one room. Being one short of six, they start no
        // match, and the count of 1 below stays right.
        var elsewhere = later.Select(p => p.Room.CurrentRoom!.Name).Distinct().Single();
        Assert.NotEqual(drained.Name, NodeOf(elsewhere));

        fleet.PumpUntil(() => first.All(p => p.Client.Winner is not null && p.Client.Results.Count > 0), TimeSpan.FromSeconds(60));
        AssertPlayedTheSameMatch(first, fleet.MatchSeconds);
        await AssertRecordedOnceAsync(fleet, first, matches: 1);

        first.ForEach(p => p.Room.LeaveRoom());
        fleet.PumpUntil(() => first.All(p => p.Room.IsInLobby), TimeSpan.FromSeconds(20));
        drained.Process.WaitForLine($"Node {drained.Name} drained", TimeSpan.FromSeconds(30));
        var (listed, nodes) = fleet.Admin("nodes");
        Assert.True(listed == 0, nodes);
        // The space after the name keeps node1 from matching a longer name such as node10.
        var line = nodes.Split('\n').Single(l => l.StartsWith(drained.Name + " ", StringComparison.Ordinal));
        // The fourth column may hold any number, but the three after it must be zero, which is why
        // the players leave their room first.
        Assert.Matches($@"^{drained.Name}\s+\S+\s+draining\s+\d+\s+0\s+0\s+0\s", line);
    }

    private async Task<TestFleet> StartAsync(int matchSeconds)
    {
        // Skip.If ends the test with an exception that SkippableFact reports as skipped, before
        // any node is started.
        Skip.If(fixture.SkipReason is not null, fixture.SkipReason);
        return await TestFleet.StartAsync(fixture.Postgres, fixture.Redis, nodes: 3, matchSeconds);
    }

    /// <summary>
    /// Takes the part before the first slash: "node2/abc" gives "node2". A name without a slash
    /// throws, as IndexOf then returns -1.
    /// </summary>
    private static string NodeOf(string roomName) => roomName[..roomName.IndexOf('/', StringComparison.Ordinal)];

    /// <summary>Every player of the room ended the same match with the same winner, with no desync and the same checksum at every tick they both checked.</summary>
    private static void AssertPlayedTheSameMatch(List<FleetPlayer> room, int matchSeconds)
    {
        // Callers must have waited for every winner, since two missing winners would compare as
        // equal.
        var reference = room[0].Client;
        // Expects about one checksum per second, with one to spare: a 12 s match needs at least
        // 11.
        Assert.True(reference.Checksums.Count >= matchSeconds - 1, $"only {reference.Checksums.Count} checksums in a {matchSeconds} s match");
        foreach (var player in room)
        {
            Assert.Empty(player.Client.Desyncs);
            Assert.Equal(reference.Winner, player.Client.Winner);
            Assert.Equal(reference.EndTick, player.Client.EndTick);
            var shared = reference.Checksums.Keys.Intersect(player.Client.Checksums.Keys).ToList();
            // Allows one tick that only the reference checked. Without this lower bound, clients
            // with no tick in common would pass the comparison below.
            Assert.True(shared.Count >= reference.Checksums.Count - 1, $"{player.PlayerId} checked only {shared.Count} of the room's ticks");
            Assert.All(shared, tick => Assert.Equal(reference.Checksums[tick], player.Client.Checksums[tick]));
        }
    }

    /// <summary>The database holds <paramref name="matches"/> matches and, for every player, the one trophy change the server told it.</summary>
    private static async Task AssertRecordedOnceAsync(TestFleet fleet, List<FleetPlayer> players, int matches)
    {
        Assert.Equal(matches, await fleet.ScalarAsync("SELECT COUNT(*) FROM matches"));
        Assert.Equal(players.Count, await fleet.ScalarAsync("SELECT COUNT(*) FROM match_players"));
        foreach (var player in players)
        {
            // Single also fails when a player was told a result twice.
            var result = player.Client.Results.Single();
            Assert.Equal(1, await fleet.ScalarAsync("SELECT COUNT(*) FROM trophy_ledger WHERE player_id = @p", ("p", player.PlayerId)));
            // The count above spans all matches, while this query ties the row to the match the
            // player was told of. ScalarAsync turns a missing row into 0, so the count has to be
            // checked as well.
            Assert.Equal(result.TrophyChange, await fleet.ScalarAsync("SELECT change FROM trophy_ledger WHERE player_id = @p AND match_id = @m",
                ("p", player.PlayerId), ("m", result.MatchId)));
            // The balance must have moved exactly once: from 500, a change of 8 has to give 508.
            Assert.Equal(TestFleet.START_TROPHIES + result.TrophyChange, await TrophiesAsync(fleet, player));
        }
    }

    /// <summary>
    /// The row exists before any match, because ConnectAsync inserts it with START_TROPHIES for
    /// each new account.
    /// </summary>
    private static Task<long> TrophiesAsync(TestFleet fleet, FleetPlayer player) =>
        fleet.ScalarAsync("SELECT value FROM statistics WHERE player_id = @p AND name = @n", ("p", player.PlayerId), ("n", BackendNames.TROPHIES_STATISTIC));
}
