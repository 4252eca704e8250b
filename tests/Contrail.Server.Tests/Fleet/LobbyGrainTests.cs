using Contrail.Protocol;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Hosting;

namespace Contrail.Server.Tests;

/// <summary>
/// The fleet's lobby in a real silo of its own (localhost clustering), told about nodes A, B and C as their
/// reports would; the lobby's clock moves by hand.
/// </summary>
public sealed class LobbyGrainTests : IAsyncLifetime
{
    private const int TIMEOUT_MS = 4000;
    private const int SEAT_SECONDS = 15;

    private readonly ManualClock mClock = new();
    private IHost mHost = null!;
    private ILobbyGrain mLobby = null!;

    public async Task InitializeAsync()
    {
        var builder = Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        var (siloPort, gatewayPort) = FreePorts();
        builder.UseOrleans(silo => silo.UseLocalhostClustering(siloPort, gatewayPort));
        builder.Services.AddSingleton(new FleetOptions { NodeTimeoutMs = TIMEOUT_MS, SeatTokenSeconds = SEAT_SECONDS, Clock = mClock });
        mHost = builder.Build();
        await mHost.StartAsync();
        mLobby = mHost.Services.GetRequiredService<IGrainFactory>().GetGrain<ILobbyGrain>(0);
    }

    public async Task DisposeAsync()
    {
        await mHost.StopAsync();
        mHost.Dispose();
    }

    [Fact]
    public async Task ASeatHeldOnAnotherNodeIsTakenOnlyOnceByItsOwnAccountAtThatNode()
    {
        await ReportAsync("A");
        await ReportAsync("B", Room("B/r1", players: 1));

        var placement = await mLobby.Place("A", Join("p1"));
        Assert.Equal(RoomPlacementKind.Elsewhere, placement.Kind);
        Assert.Equal(("B/r1", "host-B", 7002), (placement.RoomName, placement.Host, placement.Port));

        // A token shown by another account, or at another node, takes nothing and stays held for its player.
        Assert.Null((await mLobby.Claim("B", placement.SeatToken!, "p2")).RoomName);
        Assert.Null((await mLobby.Claim("A", placement.SeatToken!, "p1")).RoomName);
        Assert.Equal("B/r1", (await mLobby.Claim("B", placement.SeatToken!, "p1")).RoomName);
        Assert.NotNull((await mLobby.Claim("B", placement.SeatToken!, "p1")).Refusal);
    }

    [Fact]
    public async Task TheOldestRoomWithAFreeSeatIsFilledFirstCountingSeatsHeldForPlayersOnTheirWay()
    {
        await ReportAsync("B", Room("B/old", players: 5), Room("B/closed", players: 1, open: false));
        await ReportAsync("A", Room("A/newer", players: 1), Room("A/playing", players: 2, matchId: "m1"));

        Assert.Equal("B/old", (await mLobby.Place("A", Join("p1"))).RoomName);
        // B/old is full with the seat held for p1; the closed and the playing rooms take nobody.
        Assert.Equal(RoomPlacement.JoinHere("A/newer"), await mLobby.Place("A", Join("p2")));
        Assert.Equal("A/newer", (await mLobby.Place("B", Join("p3"))).RoomName);
    }

    [Fact]
    public async Task ASeatNobodyCameForIsFreedWhenItExpires()
    {
        await ReportAsync("B", Room("B/r1", players: 5));
        await ReportAsync("A");
        var held = await mLobby.Place("A", Join("p1"));
        Assert.Equal(RoomPlacementKind.NoRoom, (await mLobby.Place("A", Join("p2"))).Kind);

        mClock.Advance(TimeSpan.FromSeconds(SEAT_SECONDS + 1));
        await ReportAsync("A");
        await ReportAsync("B", Room("B/r1", players: 5));
        Assert.Equal("B/r1", (await mLobby.Place("A", Join("p2"))).RoomName);
        Assert.NotNull((await mLobby.Claim("B", held.SeatToken!, "p1")).Refusal);
    }

    [Fact]
    public async Task NewRoomsGoToTheNodeWithFewestRoomsTheAskingOneOnATieAndAreFoundAtOnce()
    {
        await ReportAsync("A", Room("A/r1", players: 6, open: false), Room("A/r2", players: 6, open: false));
        await ReportAsync("B");
        await ReportAsync("C", Room("C/r1", players: 6, open: false));

        var create = await mLobby.Place("A", JoinOrCreate("p1"));
        Assert.Equal((RoomPlacementKind.Elsewhere, "host-B"), (create.Kind, create.Host));
        var claim = await mLobby.Claim("B", create.SeatToken!, "p1");
        Assert.Equal(create.RoomName, claim.RoomName);
        Assert.NotNull(claim.CreateRoom);
        // Before B has made or reported the room, the next player is sent to it.
        Assert.Equal(create.RoomName, (await mLobby.Place("C", Join("p2"))).RoomName);
        // Every node holds one room or more now: C asks and is on the tie with B, behind A's two.
        Assert.Equal(RoomPlacementKind.CreateHere, (await mLobby.Place("C", JoinOrCreate("p3") with { JoinOpenRoom = false })).Kind);
    }

    [Fact]
    public async Task ADrainingNodeGetsNoNewRoomsAndItsOpenRoomsAreNotOffered()
    {
        await ReportAsync("A", Room("A/r1", players: 1));
        await ReportAsync("B");
        Assert.True(await mLobby.Drain("A", true));
        Assert.False(await mLobby.Drain("Z", true));

        Assert.Equal(RoomPlacementKind.NoRoom, (await mLobby.Place("B", Join("p1"))).Kind);
        var create = await mLobby.Place("A", JoinOrCreate("p2"));
        Assert.Equal((RoomPlacementKind.Elsewhere, "host-B"), (create.Kind, create.Host));
        // The next report of the node learns it is to drain; a lobby started anew learns it from the node.
        Assert.True(await ReportAsync("A", Room("A/r1", players: 1)));
        Assert.True((await mLobby.Nodes()).Single(n => n.Name == "A").Draining);
    }

    [Fact]
    public async Task ANodeThatStopsReportingLeavesTheLobbyWithItsRooms()
    {
        await ReportAsync("A");
        await ReportAsync("B", Room("B/r1", players: 1));
        mClock.Advance(TimeSpan.FromMilliseconds(TIMEOUT_MS / 2));
        await ReportAsync("A");
        Assert.Equal(["A", "B"], (await mLobby.Nodes()).Select(n => n.Name));

        mClock.Advance(TimeSpan.FromMilliseconds(TIMEOUT_MS / 2 + 1));
        await ReportAsync("A");
        Assert.Equal(["A"], (await mLobby.Nodes()).Select(n => n.Name));
        Assert.Equal(RoomPlacementKind.NoRoom, (await mLobby.Place("A", Join("p1"))).Kind);
        // A node that is not in the lobby (it has not reported yet) is told to try again.
        Assert.Equal(RoomPlacementKind.Refused, (await mLobby.Place("B", Join("p2"))).Kind);
    }

    private Task<bool> ReportAsync(string node, params RoomListing[] rooms) => ReportAsync(node, 0, rooms);

    private Task<bool> ReportAsync(string node, long sequence, params RoomListing[] rooms) =>
        mLobby.Report(new NodeReport(node, 1, "host-" + node, 7000 + node[0] - 'A' + 1, false, rooms.Sum(r => r.Players), rooms, sequence));

    [Fact]
    public async Task AReportOlderThanARoomsOwnChangeNeitherDropsNorBringsBackThatRoom()
    {
        // Regression: a report taken before a room was made, arriving after the room's own listing, removed it from the
        // lobby, so the players that came next made rooms of their own instead of joining it.
        await ReportAsync("A", 4);
        await mLobby.Listed("A", 1, 5, Room("A/new", players: 1));
        await ReportAsync("A", 4);
        Assert.Equal(RoomPlacement.JoinHere("A/new"), await mLobby.Place("A", Join("p1")));

        await mLobby.Unlisted("A", 1, 6, "A/new");
        await ReportAsync("A", 5, Room("A/new", players: 1));
        Assert.Equal(RoomPlacementKind.NoRoom, (await mLobby.Place("A", Join("p3"))).Kind);
    }

    private static RoomListing Room(string name, int players, bool open = true, string? matchId = null) =>
        new(name, 0, players, ProtocolConstants.MAX_ROOM_PLAYERS, open, true, matchId);

    private static RoomRequest Join(string playerId) => new(playerId, true, null);

    private static RoomRequest JoinOrCreate(string playerId) =>
        new(playerId, true, MessageCodec.Encode(new CreateRoomMessage { MaxPlayers = ProtocolConstants.MAX_ROOM_PLAYERS, IsOpen = true, IsVisible = true }));

    /// <summary>Two different free TCP ports: both listeners are open at once, so the kernel cannot give one port twice.</summary>
    private static (int, int) FreePorts()
    {
        using var first = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        using var second = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        first.Start();
        second.Start();
        return (((System.Net.IPEndPoint)first.LocalEndpoint).Port, ((System.Net.IPEndPoint)second.LocalEndpoint).Port);
    }
}
