/*
 * Checks the room client against a real room service: searching for and creating rooms, shared
 * properties, the change of master, refused connections and the start of a match. Clients come
 * from the harness and do their work only while it pumps them, so each test sends a request, pumps
 * until the effect is visible and then asserts. Event handlers fill local variables that the pump
 * conditions read. A condition that never comes true ends in a TimeoutException from the harness.
 */
using Contrail.Game;
using Contrail.Protocol;

namespace Contrail.EndToEnd.Tests;

public sealed class RoomClientTests
{
    /// <summary>The search of the menu: join a random room, create one when none is open.</summary>
    private static void Search(RoomTestHarness h, RoomClient client)
    {
        // The handler stays attached, so call this once per client: after a second call one failed
        // join would try to create two rooms.
        client.JoinRandomFailed += (_, _) => client.CreateRoom(new RoomOptions { MaxPlayers = 6, IsVisible = true });
        client.SetLocalPlayerProperties(new Dictionary<string, PropertyValue?> { ["trophies"] = PropertyValue.Of(100 + client.LocalActorNumber) },
            replace: true, nickName: $"pilot{client.LocalActorNumber}");
        Assert.True(client.JoinRandomRoom());
        // Waiting here makes the callers' loops join one client at a time. The first finds no room
        // and creates one, and the next finds that room open; searching all at once could produce
        // several rooms.
        h.PumpUntil(() => client.IsInRoom);
    }

    [Fact]
    public void SixClientsMeetInOneRoomAndAllSeeTheSamePropertiesPlayersAndMaster()
    {
        using var h = new RoomTestHarness();
        var clients = Enumerable.Range(0, 6).Select(_ => h.ConnectToLobby()).ToArray();
        foreach (var c in clients)
        {
            Search(h, c);
        }
        // The player count alone is not enough: the nicknames are awaited as well, so that the
        // later comparison does not meet a player whose name is still empty.
        h.PumpUntil(() => clients.All(c => c.CurrentRoom!.PlayerCount == 6 && c.CurrentRoom.Players.All(p => p.NickName.Length > 0)));
        Assert.Single(clients.Select(c => c.CurrentRoom!.Name).Distinct());
        Assert.True(clients[0].IsMasterClient);
        Assert.All(clients.Skip(1), c => Assert.False(c.IsMasterClient));

        var master = clients[0];
        master.SetRoomProperties(new Dictionary<string, PropertyValue?>
        {
            ["MAP"] = PropertyValue.Of("Arena01"),
            ["START"] = PropertyValue.Of(true),
            ["names"] = PropertyValue.Of([3, 1, 4, 1, 5, 9]),
            ["trophies"] = PropertyValue.Of([10, 20, 30, 40, 50, 60]),
        });
        master.CloseAndHideRoom();
        // Waits for the last property change and the closed room on every client, the master
        // included, as its own view is also compared below.
        h.PumpUntil(() => clients.All(c => c.CurrentRoom!.TryGetBool("START", out var s) && s && !c.CurrentRoom.IsOpen));

        var expected = Snapshot(master);
        Assert.All(clients, c => Assert.Equal(expected, Snapshot(c)));
        Assert.True(master.CurrentRoom!.TryGetIntArray("names", out var names));
        Assert.Equal([3, 1, 4, 1, 5, 9], names);
        // Holds because the clients entered one after the other, so the order of the array is the
        // order of the players in the room.
        Assert.Equal(clients.Select(c => c.LocalActorNumber), master.CurrentRoom.Players.Select(p => p.ActorNumber));
        Assert.All(clients, c => Assert.Equal(c.LocalActorNumber, c.LocalPlayer!.ActorNumber));
    }

    [Fact]
    public void MasterLeavingMakesTheNextPlayerMasterOnEveryClient()
    {
        using var h = new RoomTestHarness();
        var clients = Enumerable.Range(0, 3).Select(_ => h.ConnectToLobby()).ToArray();
        foreach (var c in clients)
        {
            Search(h, c);
        }
        h.PumpUntil(() => clients.All(c => c.CurrentRoom!.PlayerCount == 3));
        var switched = new List<int>();
        clients[2].MasterClientSwitched += p => switched.Add(p.ActorNumber);
        clients[0].LeaveRoom();
        // The count must be exactly one: if a second switch were reported before the other
        // conditions hold, the wait would time out.
        h.PumpUntil(() => clients[0].IsInLobby && clients[2].CurrentRoom!.PlayerCount == 2 && switched.Count == 1);
        Assert.Equal(clients[1].LocalActorNumber, switched[0]);
        Assert.True(clients[1].IsMasterClient);
        Assert.Equal(clients[1].LocalActorNumber, clients[2].CurrentRoom!.MasterClientActorNumber);

        // A master that drops its connection is replaced too.
        clients[1].Disconnect();
        h.PumpUntil(() => clients[2].IsMasterClient && clients[2].CurrentRoom!.PlayerCount == 1);
    }

    [Fact]
    public void JoinRandomFailsWhenTheOnlyRoomIsFullAndTheClientCreatesItsOwn()
    {
        using var h = new RoomTestHarness();
        var a = h.ConnectToLobby();
        a.CreateRoom(new RoomOptions { MaxPlayers = 1 });
        h.PumpUntil(() => a.IsInRoom);
        var b = h.ConnectToLobby();
        (ErrorCode Code, string Text)? failure = null;
        b.JoinRandomFailed += (code, text) => failure = (code, text);
        b.JoinRandomRoom();
        h.PumpUntil(() => failure is not null);
        Assert.Equal(ErrorCode.NoRoomAvailable, failure!.Value.Code);
        Assert.True(b.IsInLobby);
        // The only room holds one player of one, so this search fails as before, but now its
        // handler creates a second room.
        Search(h, b);
        Assert.NotEqual(a.CurrentRoom!.Name, b.CurrentRoom!.Name);
    }

    [Fact]
    public void WrongVersionIsRefusedAndTheClientShowsTheServersReason()
    {
        using var h = new RoomTestHarness();
        // Uses Connect rather than ConnectToLobby, which would wait for a lobby this client never
        // enters. The harness does not pump inside Connect, so the handler below is in place
        // before the first pump.
        var client = h.Connect(version: "v0.9");
        string? reason = null;
        client.Disconnected += r => reason = r;
        h.PumpUntil(() => reason is not null);
        Assert.Equal("version mismatch: server " + Contrail.Protocol.ProtocolConstants.GAME_VERSION + ", game v0.9", reason);
        Assert.Equal(RoomClientState.Disconnected, client.State);
        Assert.Equal(reason, client.DisconnectReason);
    }

    // Regression: anyone could join a room under any nickname, with no account and whatever content.
    [Theory]
    [InlineData("missing ticket", "no session ticket: sign in to the back-end first")]
    [InlineData("forged ticket", "the session ticket is not valid or has expired: sign in again")]
    [InlineData("other content", "the game's content differs from the server's")]
    public void AClientWithoutALiveTicketOrWithOtherContentIsRefusedWithTheReasonAndCannotSitInARoom(string what, string reason)
    {
        using var h = new RoomTestHarness();
        // The forged ticket comes from the server's own generator but belongs to no login. The
        // last case gets a real ticket, so that only the content can be the cause of the refusal.
        var ticket = what switch
        {
            "missing ticket" => "",
            "forged ticket" => Contrail.Server.SessionTickets.NewTicket(),
            _ => h.Servers.NewAccount().Ticket,
        };
        var other = Contrail.Simulation.ContentLoader.LoadEmbedded(60, tutorialTimeSeconds: 1);
        // A null hash makes the harness fall back to the hash of the server's content, so the two
        // ticket cases differ from a valid client in the ticket alone.
        var client = h.Connect(ticket: ticket, contentHash: what == "other content" ? TestServer.ContentHashOf(other) : null);
        string? disconnected = null;
        client.Disconnected += text => disconnected = text;

        h.PumpUntil(() => disconnected is not null);

        // Compares only the beginning, which leaves the server free to add details after the
        // reason.
        Assert.StartsWith(reason, client.RefusalReason);
        Assert.Equal(client.RefusalReason, disconnected);
        Assert.False(client.IsInLobby);
        // Both calls report failure through their return value, and the room count then shows that
        // no room came into being on the server.
        Assert.False(client.JoinRandomRoom());
        Assert.False(client.CreateRoom(new RoomOptions()));
        Assert.Equal(0, h.Server.RoomCount);
    }

    [Fact]
    public void OnlyTheMastersStartReachesTheRelayAndEveryoneGetsTheSameConfiguration()
    {
        using var h = new RoomTestHarness();
        var clients = Enumerable.Range(0, 2).Select(_ => h.ConnectToLobby()).ToArray();
        foreach (var c in clients)
        {
            Search(h, c);
        }
        h.PumpUntil(() => clients.All(c => c.CurrentRoom!.PlayerCount == 2));
        var refused = new List<ErrorCode>();
        clients[1].OperationFailed += (_, code, _) => refused.Add(code);
        // The client does not stop this itself; the refusal comes back as a failed operation. Once
        // it has arrived, a missing match on both clients shows that the request started nothing.
        clients[1].StartMatch([9, 9]);
        h.PumpUntil(() => refused.Count == 1);
        Assert.Equal(ErrorCode.NotMasterClient, refused[0]);
        Assert.All(clients, c => Assert.Null(c.Match));

        clients[0].StartMatch(TestServer.RuntimeConfigBytes);
        h.PumpUntil(() => clients.All(c => c.Match is not null));
        Assert.All(clients, c => Assert.Equal(TestServer.RuntimeConfigBytes, c.Match!.RuntimeConfig));
        // No client closes the room in this test, so it is the start of the match that closes it.
        h.PumpUntil(() => clients.All(c => !c.CurrentRoom!.IsOpen));
        Assert.Equal([0], clients[0].Match!.LocalPlayerIndices);
        Assert.Equal([1], clients[1].Match!.LocalPlayerIndices);
        // Player 0 belongs to the other client, so input for that index is turned down.
        Assert.False(clients[1].SendInput(0, 1, new byte[8]));
    }

    /// <summary>
    /// Renders a client's view of its room as one string, so that two views can be compared in one
    /// assertion. Properties are sorted by key because their order carries no meaning; players keep
    /// their order, so a different order counts as a difference.
    /// </summary>
    private static string Snapshot(RoomClient client)
    {
        var room = client.CurrentRoom!;
        var props = string.Join(";", room.CustomProperties.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));
        var players = string.Join("|", room.Players.Select(p =>
            $"{p.ActorNumber}:{p.NickName}:{string.Join(",", p.CustomProperties.OrderBy(x => x.Key, StringComparer.Ordinal).Select(x => $"{x.Key}={x.Value}"))}"));
        return $"{room.Name} master={room.MasterClientActorNumber} open={room.IsOpen} visible={room.IsVisible} max={room.MaxPlayers} {props} {players}";
    }
}
